-- ZrDateUtils as scripts use it. Tick counts are 100-ns units since 0001-01-01 and reach Lua as integers.
local Dates = CS.ZrDateUtils
local dates = CS.ZrDateUtils()

local TICKS_2020 = 637134336000000000 -- 2020-01-01 00:00:00
local TICKS_LEAP_DAY = 638447616000000000 -- 2024-02-29 00:00:00

describe("the examples", function()
  local cases = {
    { "String2Millis of the default pattern", function() return Dates.String2Millis("2020-01-01 00:00:00") end, TICKS_2020 },
    { "Millis2String back with an empty format", function() return Dates.Millis2String(TICKS_2020, "") end, "2020-01-01 00:00:00" },
    { "Millis2String with a format", function() return Dates.Millis2String(TICKS_LEAP_DAY, "dd.MM.yyyy") end, "29.02.2024" },
    { "String2Millis with a pattern", function() return Dates.String2Millis("29.02.2024", "dd.MM.yyyy") end, TICKS_LEAP_DAY },
    { "the animal of 2020", function() return Dates.getChineseZodiac("2020-05-01") end, "鼠" },
    { "the animal of 2016", function() return Dates.getChineseZodiac("2016-05-01") end, "猴" },
    { "the animal with a pattern", function() return Dates.getChineseZodiac("01/02/2024", "dd/MM/yyyy") end, "龙" },
    { "the sign of 22 December", function() return Dates.getZodiac(12, 22) end, "魔羯座" },
    { "the sign of 21 December", function() return Dates.getZodiac(12, 21) end, "射手座" },
    { "the sign of 18 February", function() return Dates.getZodiac(2, 18) end, "水瓶座" },
    { "the sign of 19 February", function() return Dates.getZodiac(2, 19) end, "双鱼座" },
    { "the sign of a tick count", function() return Dates.getZodiac(TICKS_LEAP_DAY) end, "双鱼座" },
    { "the sign of a December text", function() return Dates.getZodiac("2023-12-31", "") end, "魔羯座" },
    { "TotalSeconds of 1.5 s, rounded to even", function() return Dates.GetTimeIntInfo("1970-01-01 00:00:01.5", "", "TotalSeconds", true) end, 2 },
    { "Seconds of 1.5 s", function() return Dates.GetTimeIntInfo("1970-01-01 00:00:01.5", "", "Seconds", true) end, 1 },
    { "TotalSeconds of 2.5 s, rounded to even", function() return Dates.GetTimeIntInfo("1970-01-01 00:00:02.5", "", "TotalSeconds", true) end, 2 },
    { "TotalSeconds as a number", function() return Dates.GetTimeDoubleInfo("1970-01-01 00:00:01.5", "", "TotalSeconds", true) end, 1.5 },
    { "days across a leap day", function() return Dates.GetTimeIntInfo("2024-02-28", "2024-03-01", "Days", false) end, 2 },
    { "the year of 4 March 2021", function() return Dates.GetDateInfo("Year", "2021-03-04", false) end, "2021" },
    { "the day of the year of a leap day", function() return Dates.GetDateInfo("DayOfYear", "2024-02-29", false) end, "60" },
    { "the weekday in English", function() return Dates.GetDateInfo("DayOfWeek", "2024-02-29", false) end, "Thursday" },
    { "the time of day", function() return Dates.GetDateInfo("TimeOfDay", "2024-02-29 07:08:09.5", false) end, "07:08:09.5000000" },
    { "an unknown part", function() return Dates.GetDateInfo("Fortnight", "2021-03-04", false) end, nil },
    { "2000 is a leap year", function() return Dates.IsLeapYear(2000) end, true },
    { "2024 is a leap year", function() return Dates.IsLeapYear(2024) end, true },
    { "1900 is not", function() return Dates.IsLeapYear(1900) end, false },
    { "2023 is not", function() return Dates.IsLeapYear(2023) end, false },
    { "earlier", function() return dates:DateTimeCompareTo("2024-02-29", "2024-03-01") end, -1 },
    { "equal", function() return dates:DateTimeCompareTo("2024-02-29 00:00", "2024-02-29") end, 0 },
    { "later", function() return dates:DateTimeCompareTo("2025-01-01", "2024-12-31 23:59:59") end, 1 },
    { "no second date", function() return dates:DateTimeCompareTo("2024-02-29", "") end, -1 },
    { "composite format of a tick count", function() return dates:DateTimeFormat(TICKS_LEAP_DAY, "{0:yyyy}-{0:MM}") end, "2024-02" },
    { "composite format of a text", function() return dates:DateTimeFormat("2024-12-31 23:00", "{0:HH}h") end, "23h" },
  }
  for _, c in ipairs(cases) do
    it(c[1], function() assert.are.equal(c[3], c[2]()) end)
  end

  it("the constants", function()
    assert.are.equal("yyyy-MM-dd HH:mm:ss", Dates.DEFAULT_PATTERN)
    assert.are.same({ 12, "猴", "羊", 20, 22 }, { Dates.CHINESE_ZODIAC.Length, Dates.CHINESE_ZODIAC[0], Dates.CHINESE_ZODIAC[11],
      Dates.ZODIAC_FLAGS[0], Dates.ZODIAC_FLAGS[11] })
  end)
end)

describe("time zones", function()
  -- Midnight UTC of 1 March 2024 and of 1 January 2025, seen from this machine's zone as os.date sees it.
  local moments = {
    { "2024-03-01T00:00:00Z", 1709251200 },
    { "2025-01-01T00:00:00Z", 1735689600 },
  }
  for _, m in ipairs(moments) do
    it("a moment in UTC is the local date os.date gives: " .. m[1], function()
      local t = os.date("*t", m[2])
      assert.are.same({ tostring(t.year), tostring(t.month), tostring(t.hour), tostring(t.yday) }, {
        Dates.GetDateInfo("Year", m[1], false), Dates.GetDateInfo("Month", m[1], false),
        Dates.GetDateInfo("Hour", m[1], false), Dates.GetDateInfo("DayOfYear", m[1], false),
      })
    end)
  end

  it("now in UTC seconds is the Unix clock", function()
    local now = Dates.GetTimeIntInfo("", "", "TotalSeconds", true)
    assert.is_true(math.abs(now - os.time()) <= 2, tostring(now))
  end)

  it("now in local seconds is the wall clock counted as UTC", function()
    local utc = Dates.GetTimeIntInfo("", "", "TotalSeconds", true)
    local wall = Dates.GetTimeIntInfo("", "", "TotalSeconds", false)
    local t = os.time()
    local offset = os.time(os.date("*t", t)) - os.time(os.date("!*t", t))
    assert.is_true(math.abs(wall - utc - offset) <= 2, tostring(wall - utc) .. " vs " .. offset)
  end)
end)

describe("failures", function()
  it("a text not matching the pattern gives -1 and one error line", function()
    host.clear_log()
    assert.are.equal(-1, Dates.String2Millis("2020/01/01"))
    assert.are.equal(1, host.logged("was not recognized"))
  end)

  it("a bad format gives nil and an error line", function()
    host.clear_log()
    assert.is_nil(dates:DateTimeFormat(0, "{1}"))
    assert.are.equal(1, host.logged("Index"))
  end)

  it("operations that do not catch raise a Lua error with the parse failure", function()
    assert.has_error_match(function() Dates.GetDateInfo("Year", "someday", false) end, "not recognized")
    assert.has_error_match(function() Dates.getZodiac(13, 1) end, "month")
  end)
end)

-- Pools of scene objects as scripts use them: named pools of the pool manager and free-standing simple pools.
local SceneObject = CS.Sunacre.Engine.SceneObject
local pools = CS.ZrApp.ObjectPoolMgr

local made = 0
local function template()
  made = made + 1
  return SceneObject("Crate" .. made)
end

describe("named pools", function()
  it("hand out their members, then nil with both error lines", function()
    host.clear_log()
    pools:CreatePool("pools.fixed", 3, template(), false)
    local got = {}
    for i = 1, 3 do got[i] = pools:Get("pools.fixed", true) end
    local fourth = pools:Get("pools.fixed", true)
    for i = 1, 3 do assert.is_not_nil(got[i]) end
    assert.is_nil(fourth)
    assert.are.equal(1, host.logged("No object available & cannot grow pool: pools.fixed"))
    assert.are.equal(1, host.logged("No object available in pool. Consider setting fixedSize to false.: pools.fixed"))
  end)

  it("hand a released member out again, as the same object", function()
    pools:CreatePool("pools.again", 1, template(), false)
    local member = pools:Get("pools.again", true)
    pools:Release("pools.again", member)
    local back = pools:Get("pools.again", true)
    assert.is_true(rawequal(member, back))
  end)

  it("that grow make a member when empty", function()
    pools:CreatePool("pools.grow", 1, template(), true)
    local a, b = pools:Get("pools.grow", true), pools:Get("pools.grow", true)
    assert.is_not_nil(b)
    assert.is_false(rawequal(a, b))
  end)

  it("hand members out active or inactive as asked", function()
    pools:CreatePool("pools.active", 2, template(), false)
    local on, off = pools:Get("pools.active", true), pools:Get("pools.active", false)
    assert.are.same({ true, false }, { on.ActiveSelf, off.ActiveSelf })
  end)

  it("keep idle members inactive under the node ObjectPool", function()
    local pool = pools:CreatePool("pools.idle", 1, template(), false)
    local member = pools:Get("pools.idle", true)
    pools:Release("pools.idle", member)
    assert.is_false(member.ActiveSelf)
    assert.are.equal("ObjectPool", member.Transform.Parent.SceneObject.Name)
    assert.is_true(rawequal(pool, pools:GetPool("pools.idle")))
  end)

  it("of an unknown name give nil with an error, and warn on a release", function()
    host.clear_log()
    assert.is_nil(pools:GetPool("pools.none"))
    assert.is_nil(pools:Get("pools.none", true))
    pools:Release("pools.none", SceneObject("stray"))
    assert.are.equal(1, host.logged("Invalid pool name specified: pools.none"))
    assert.are.equal(1, host.logged("No pool available with name: pools.none"))
  end)

  it("refuse a member returned under another name", function()
    host.clear_log()
    local pool = pools:CreatePool("pools.own", 1, template(), false)
    local member = pools:Get("pools.own", true)
    pool:ReturnObjectToPool("pools.other", member)
    assert.are.equal(1, host.logged("Trying to add object to incorrect pool pools.own "))
    assert.is_true(member.ActiveSelf)
  end)

  it("are emptied but stay registered after DestoryAllSceneObjectPool", function()
    pools:CreatePool("pools.emptied", 2, template(), false)
    pools:DestoryAllSceneObjectPool()
    assert.is_not_nil(pools:GetPool("pools.emptied"))
    assert.is_nil(pools:Get("pools.emptied", true))
  end)

  it("made by a script with the pool's constructor hand out their members", function()
    local root = SceneObject("root")
    local pool = CS.ZrLogic.ZrSceneObjectPool("pools.script", template(), 2, root.Transform, false)
    local member = pool:NextAvailableObject(true)
    assert.is_true(member.ActiveSelf)
    assert.are.equal(root, member.Transform.Parent.SceneObject)
  end)
end)

describe("simple pools", function()
  it("hand out the oldest returned member first", function()
    local pool = CS.ZrCore.ZrSimplePool(template())
    local a, b = pool:GetOne(true), pool:GetOne(true)
    pool:CollectOne(a, false)
    pool:CollectOne(b, false)
    local first, second = pool:GetOne(true), pool:GetOne(true)
    assert.is_true(rawequal(a, first))
    assert.is_true(rawequal(b, second))
  end)

  it("call the script's functions with the member on get and on collect", function()
    local pool = CS.ZrCore.ZrSimplePool(template())
    local got, collected = {}, {}
    pool.OnGetOne = function(member) got[#got + 1] = member end
    pool.OnCollectOne = function(member) collected[#collected + 1] = member end
    local member = pool:GetOne(true)
    pool:CollectOne(member, true)
    assert.are.equal(1, #got)
    assert.is_true(rawequal(member, got[1]))
    assert.is_true(rawequal(member, collected[1]))
  end)

  it("collect every handed-out member in the order handed out, inactive", function()
    local pool = CS.ZrCore.ZrSimplePool(template())
    local handed = { pool:GetOne(true), pool:GetOne(true), pool:GetOne(true) }
    local collected = {}
    pool.OnCollectOne = function(member) collected[#collected + 1] = member end
    pool:CollectAll(true)
    assert.are.equal(3, #collected)
    for i = 1, 3 do
      assert.is_true(rawequal(handed[i], collected[i]))
      assert.is_false(handed[i].ActiveSelf)
    end
    assert.are.equal(0, pool.UseList.Count)
  end)

  it("destroy their members when disposed", function()
    local pool = CS.ZrCore.ZrSimplePool(template())
    local out, idle = pool:GetOne(true), pool:GetOne(true)
    pool:CollectOne(idle, false)
    pool:Dispose()
    host.step(1)
    assert.are.same({ true, true }, { out.IsDestroyed, idle.IsDestroyed })
  end)

  it("without a template log an error and are still made", function()
    host.clear_log()
    local pool = CS.ZrCore.ZrSimplePool(nil)
    assert.is_not_nil(pool)
    assert.are.equal(1, host.logged("ZrSimplePool: the template object is missing."))
  end)
end)

local function sow(plot) return plot.crop end
sow(nil)

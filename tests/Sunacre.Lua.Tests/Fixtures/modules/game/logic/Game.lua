GameLoads = (GameLoads or 0) + 1
return { from = "first" }

-- Script side of the function conversion tests.
Conversions = {}

function Conversions.HandOver(sink)
  sink:TakeAction(function() Conversions.actionRan = true end)
  sink:TakeHandler(function(args) Conversions.handlerCount = args.Length; Conversions.handlerFirst = args[0] end)
  return sink:TakeFunc(function(x) return x * 3 end)
end

function Conversions.Add(a, b)
  return a + b
end

function Conversions.Record(args)
  Conversions.recorded = args.Length
end

function Conversions.CallBack(callback, ...)
  return callback(...)
end

namespace ZrLogic;

/// <summary>A handler of the event bus: one argument, an array of values, possibly empty.</summary>
public delegate void ZrGameEventHandler(object?[] args);

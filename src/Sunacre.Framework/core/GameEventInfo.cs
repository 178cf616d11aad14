namespace ZrLogic;

/// <summary>One queued asynchronous event: the handler and the arguments it will get.</summary>
public readonly record struct GameEventInfo(ZrGameEventHandler eventHandler, object?[] args);

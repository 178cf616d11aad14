namespace ZrLogic;

// Single-argument callbacks for scripts; the framework itself does not use them.
public delegate void ActionInt(int value);
public delegate void ActionFloat(float value);
public delegate void ActionString(string value);
public delegate void ActionBool(bool value);

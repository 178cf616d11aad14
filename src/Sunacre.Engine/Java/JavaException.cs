namespace Sunacre.Engine;

/// <summary>
/// A failure on the Java side as the bridge reports it: a class, method or field the device does not have, a
/// wrong value, or an exception thrown by the Java code. The message starts with the Java exception's class name.
/// </summary>
public sealed class JavaException(string message) : Exception(message);

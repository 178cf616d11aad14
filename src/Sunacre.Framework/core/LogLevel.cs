/*
 * Orders log levels by rising number, from All to Off.
 */
namespace ZrCore;

public enum LogLevel
{
    All = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
    Off = 6,
}

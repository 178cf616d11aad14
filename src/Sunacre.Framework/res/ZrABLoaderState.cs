/*
 * Stages of a bundle loader's life; only opening over frames passes Loading.
 */
namespace ZrRes;

public enum ZrABLoaderState
{
    Wait = 0,
    Loading = 1,
    Success = 2,
    Failed = 3,
    Release = 4,
}

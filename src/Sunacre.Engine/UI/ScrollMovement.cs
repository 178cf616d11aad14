/*
 * Decides whether ScrollView ignores its content's ends, springs back to them or stops there.
 */
namespace Sunacre.Engine;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

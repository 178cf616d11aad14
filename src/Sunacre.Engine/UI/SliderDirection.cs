/*
 * Names four slider directions, horizontal pair first, valued 0 to 3 by declaration order.
 */
namespace Sunacre.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

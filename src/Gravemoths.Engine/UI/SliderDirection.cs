/*
 * Tells Slider.Follow which edge of the rectangle counts as zero.
 */
namespace Gravemoths.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

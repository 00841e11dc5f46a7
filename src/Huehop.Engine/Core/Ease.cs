/*
 * Easing choices; Default is zero, so an unset field holds it.
 */
namespace Huehop.Engine;

public enum Ease { Default, Linear, OutQuad, OutBounce, InBounce }

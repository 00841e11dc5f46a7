/*
 * Selects how an Image's fillAmount, clamped to 0..1, applies; Image defaults to None.
 */
namespace Huehop.Engine;

public enum FillMethod { None, Horizontal, Radial360 }

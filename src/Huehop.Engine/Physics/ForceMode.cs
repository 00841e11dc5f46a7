/*
 * Declares a single force mode, Impulse, whose value is 0.
 */
namespace Huehop.Engine;

public enum ForceMode { Impulse }

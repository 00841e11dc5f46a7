using System.Numerics;

namespace Huehop.Engine;

/// <summary>One touch as the game sees it: where it is and how far it moved since the last frame, in pixels.</summary>
public readonly record struct Touch(Vector2 Position, Vector2 DeltaPosition);

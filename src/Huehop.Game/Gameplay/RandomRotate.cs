using Huehop.Engine;

namespace Huehop.Game;

/// <summary>Jitters an object's orientation every frame about the chosen local axes (a fixed amount per frame).</summary>
public sealed class RandomRotate : Behaviour
{
    private const float MaxDegrees = 10f;
    public bool x, y, z;

    protected override void Update()
    {
        float ax = x ? ShowRandom.Range(0f, MaxDegrees) : 0f;
        float ay = y ? ShowRandom.Range(0f, MaxDegrees) : 0f;
        float az = z ? ShowRandom.Range(0f, MaxDegrees) : 0f;
        transform.Rotate(ax, ay, az);
    }
}

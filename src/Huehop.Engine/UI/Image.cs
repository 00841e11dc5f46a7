namespace Huehop.Engine;

/// <summary>A picture or a plain shape, optionally partly filled (progress bars, countdown rings).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    /// <summary>Corner radius in canvas units for plain (sprite-less) images; half the height makes a pill.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Draw as a ring of this thickness (canvas units) instead of a filled shape; 0 = filled.</summary>
    public float ringThickness { get; set; }
}

namespace Huehop.Engine;

/// <summary>Something with an alpha a tween can fade.</summary>
public interface IFadable
{
    float alpha { get; set; }
    GameObject gameObject { get; }
}

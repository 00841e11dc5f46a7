using Huehop.Engine;

namespace Huehop.Game;

/// <summary>A coin balance on the shop's screens, kept up to date while it is shown.</summary>
public sealed class ShopBalance : Behaviour
{
    public Text? Label;
    /// <summary>Written before the number (a coin icon in markup, "You have "): the label shows prefix + balance.</summary>
    public string Prefix = "";
    /// <summary>When set, the balance shows only while this object does (the pop-up's yes button: no balance on an achievement).</summary>
    public GameObject? OnlyWith;

    private int _shown = -1;

    /// <summary>Balances whose label texts are made as the scene loads, as for the other counters.</summary>
    public const int WarmedBalances = 300;

    /// <summary>Makes the label texts of the usual balances now (at scene load), so a purchase or a coin shows a ready one.</summary>
    public void WarmTexts() => NumberText.Warm(Prefix, WarmedBalances);

    protected override void OnEnable() => Show();

    protected override void LateUpdate()
    {
        if (ScoreData.coin != _shown) Show();
        if (OnlyWith is not null && Label is not null) Label.enabled = OnlyWith.activeSelf;
    }

    private void Show()
    {
        _shown = ScoreData.coin;
        if (Label is null) return;
        // A new string only when the balance changes, not every frame.
        Label.text = NumberText.Of(Prefix, _shown);
    }
}

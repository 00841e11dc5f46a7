using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The coin balance on the shop screen, kept up to date while the shop is open.</summary>
public sealed class ShopBalance : Behaviour
{
    public Text? label;
    private int _shown = -1;

    protected override void OnEnable() => Show();

    protected override void LateUpdate()
    {
        if (ScoreData.coin != _shown) Show();
    }

    private void Show()
    {
        _shown = ScoreData.coin;
        if (label is not null) label.text = NumberText.Of(_shown);
    }
}

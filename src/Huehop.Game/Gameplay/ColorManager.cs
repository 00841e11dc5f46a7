using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game;

/// <summary>
/// The colour theme: a full-screen background and one colour per colour index, applied to the shared
/// materials. A random theme opens the scene; every platform change moves to the next one.
/// </summary>
public sealed class ColorManager : Behaviour
{
    /// <summary>One theme of the list.</summary>
    public struct ColorTheme
    {
        public string ID;
        public SpriteRenderer Background;
        /// <summary>color[i] is the theme's colour for colour index i.</summary>
        public Color[] color;
    }

    private static ColorManager? instance;

    public Material?[] colorMaterials = Array.Empty<Material?>();
    public int fadeTime = 1;
    public ColorTheme[] colorThemeDatas = Array.Empty<ColorTheme>();
    private int currTheme;
    private int prevTheme;
    /// <summary>
    /// What ends the fade of each theme's background as the next one comes in, made when the themes are set
    /// up: a platform change mid-play then starts its fade without making a closure.
    /// </summary>
    private Action[] _fadedOut = Array.Empty<Action>();
    /// <summary>The theme list <see cref="_fadedOut"/> was made for; a list set anew gets its own.</summary>
    private ColorTheme[]? _fadedOutFor;
    /// <summary>The colour-assist symbol shade of each colour index, kept in contrast with its colour.</summary>
    public Material?[] SymbolMaterials = Array.Empty<Material?>();

    /// <summary>Recolours the materials when colour assist is switched, made once.</summary>
    private readonly Action _onAssistChanged;
    private bool _started;

    /// <summary>Read when the scene is built, so the first switch of assist in play sets nothing up.</summary>
    private readonly IReadOnlyList<Color> _assistColors = AssistPalette.Colors;

    public ColorManager() => _onAssistChanged = AssistChanged;

    public static ColorManager? Instance => FindCached(ref instance);

    internal static void ResetStatics() => instance = null;

    internal int CurrentTheme => currTheme;

    protected override void Awake() => ColorAssist.Changed += _onAssistChanged;

    protected override void OnDestroy() => ColorAssist.Changed -= _onAssistChanged;

    private void AssistChanged()
    {
        if (_started && currTheme < colorThemeDatas.Length) ApplyColors(colorThemeDatas[currTheme]);
    }

    protected override void Start()
    {
        var tw = runtime.Tweens;
        for (int i = 0; i < colorThemeDatas.Length; i++)
        {
            var bg = colorThemeDatas[i].Background;
            tw.Fade(bg, 0f, 0f);
            bg.gameObject.SetActive(false);
        }
        currTheme = ShowRandom.Range(0, colorThemeDatas.Length);
        var first = colorThemeDatas[currTheme].Background;
        tw.Fade(first, 1f, 0f);
        first.sortingOrder = 1;
        first.gameObject.SetActive(true);
        ApplyColors(colorThemeDatas[currTheme]);
        PrepareFades();
        _started = true;
    }

    private void PrepareFades()
    {
        _fadedOutFor = colorThemeDatas;
        _fadedOut = new Action[colorThemeDatas.Length];
        for (int i = 0; i < _fadedOut.Length; i++)
        {
            var outgoing = colorThemeDatas[i].Background;
            var incoming = colorThemeDatas[(i + 1) % colorThemeDatas.Length].Background;
            _fadedOut[i] = () =>
            {
                incoming.sortingOrder = 1;
                outgoing.gameObject.SetActive(false);
            };
        }
    }

    /// <summary>Advances to the next theme: colours switch at once, the old background fades out over the new one.</summary>
    public void NextColor()
    {
        prevTheme = currTheme;
        currTheme++;
        if (currTheme >= colorThemeDatas.Length) currTheme = 0;

        var tw = runtime.Tweens;
        var incoming = colorThemeDatas[currTheme].Background;
        tw.Complete(incoming);
        tw.Fade(incoming, 1f, 0f, Ease.Default, null, incoming);
        incoming.sortingOrder = 0;
        incoming.gameObject.SetActive(true);

        ApplyColors(colorThemeDatas[currTheme]);

        var outgoing = colorThemeDatas[prevTheme].Background;
        tw.Complete(outgoing);
        if (!ReferenceEquals(_fadedOutFor, colorThemeDatas)) PrepareFades();
        tw.Fade(outgoing, 0f, fadeTime, Ease.Default, _fadedOut[prevTheme]);
    }

    /// <summary>
    /// The theme's colours on the materials; with colour assist on, the palette chosen for colour-blind
    /// players instead, in every theme (the sky still changes).
    /// </summary>
    private void ApplyColors(in ColorTheme theme)
    {
        IReadOnlyList<Color> colors = ColorAssist.Enabled ? _assistColors : theme.color;
        for (int i = 0; i < colorMaterials.Length; i++)
        {
            var m = colorMaterials[i];
            if (m is null) continue;
            if (i >= colors.Count) break;
            m.SetColor(Material.MainColor, colors[i]);
            if (i < SymbolMaterials.Length && SymbolMaterials[i] is { } symbol) symbol.color = Symbols.ContrastShade(colors[i]);
        }
    }
}

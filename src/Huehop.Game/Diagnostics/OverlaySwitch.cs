using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Brings the frame-rate overlay into the scene the first time its key is pressed. The overlay's object is
/// authored switched off, so the game starts without it and without its frame-rate calibration; once it is
/// in, the overlay's own key toggles it.
/// </summary>
public sealed class OverlaySwitch : Behaviour
{
    public GameObject? Overlay;
    public KeyCode Key = KeyCode.F3;

    protected override void Update()
    {
        if (Overlay is not null && !Overlay.activeSelf && Key != KeyCode.None && Input.GetKeyDown(Key)) Overlay.SetActive(true);
    }
}

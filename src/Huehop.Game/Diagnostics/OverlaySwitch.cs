using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Brings the frame-rate overlay into the scene the first time its key is pressed. The overlay's object is
/// authored switched off, so the game starts without it and without its frame-rate calibration; once it is
/// in, the overlay's own key toggles it.
/// </summary>
public sealed class OverlaySwitch : Behaviour
{
    public GameObject? overlay;
    public KeyCode key = KeyCode.F3;

    protected override void Update()
    {
        if (overlay is not null && !overlay.activeSelf && key != KeyCode.None && Input.GetKeyDown(key)) overlay.SetActive(true);
    }
}

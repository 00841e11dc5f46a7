using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// Authors the camera's grayscale step with the loss fade that drives it, and the frame-rate overlay: an object
/// switched off until F3 first brings it in, carrying the overlay (F3 toggles it, F4 restarts its average) and
/// the GPU timing it shows.
/// </summary>
public static class DiagnosticsSetup
{
    public const string OverlayName = "FPS Display";
    public const KeyCode ToggleKey = KeyCode.F3;
    public const KeyCode ResetKey = KeyCode.F4;

    public static void Build(Runtime rt, GameObject camera)
    {
        var bw = camera.AddComponent<BWEffect>();
        bw.material = new Material("Grayscale", Color.White, Shading.Unlit) { shader = new Shader(BWEffect.ShaderName) };
        // Its blend property exists from the start, so the first loss only changes a value.
        bw.material.SetFloat(BWEffect.BlendProperty, 0f);
        bw.enabled = false;
        camera.AddComponent<LossGrayscale>().Effect = bw;

        var overlay = new GameObject(rt, OverlayName);
        overlay.SetActive(false);
        overlay.AddComponent<RenderTiming>();
        var fps = overlay.AddComponent<FPSDisplay>();
        fps.toggleKey = ToggleKey;
        fps.resetKey = ResetKey;

        var keys = new GameObject(rt, "Diagnostics Keys").AddComponent<OverlaySwitch>();
        keys.Overlay = overlay;
        keys.Key = ToggleKey;
    }
}

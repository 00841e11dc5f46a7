/*
 * Works the settings' online-services row by taps, typed text and key presses, and checks both the
 * texts it shows and the choice that reaches the setting behind it. OpenSettings wires an
 * in-memory setting into a new harness and opens the screen; the test that calls it owns the
 * harness and must dispose it. Input is queued first and takes effect on a following step, so the
 * helpers step after typing.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The settings' online-services row, over a stand-in of the host's stored choice.</summary>
[Collection("game")]
public sealed class ServicesRowTests
{
    /// <summary>Keeps the choice in memory and refuses what is not "local" or https, as the host's check would.</summary>
    private sealed class MemorySetting : IServicesSetting
    {
        public string stored { get; private set; } = IServicesSetting.Local;
        /// <summary>
        /// Holds refused choices as well as stored ones, so a test can tell a refusal by the
        /// setting from a choice the row never passed on.
        /// </summary>
        public readonly List<string> Asked = new();

        public bool TryStore(string choice, out string error)
        {
            Asked.Add(choice);
            error = choice == IServicesSetting.Local || choice.StartsWith("https://", StringComparison.Ordinal) ? "" : "must use https";
            if (error.Length == 0) stored = choice;
            return error.Length == 0;
        }
    }

    private static (GameHarness h, MemorySetting setting, ServicesRow row) OpenSettings()
    {
        var setting = new MemorySetting();
        var h = new GameHarness(new RuntimeOptions { Seed = 1, Store = SettingsStore.InMemory(), ServicesSetting = _ => setting });
        h.SettleOnMenu();
        h.Tap(GameUi.SettingsButtonName);
        return (h, setting, h.Rt.Scene.Find(SettingsUi.ServicesRowName)!.GetComponent<ServicesRow>()!);
    }

    private static void Type(GameHarness h, string text)
    {
        h.Rt.Input.Type(text);
        h.Step();
    }

    [Fact]
    public void A_typed_address_is_stored_for_the_next_start_and_the_row_says_so()
    {
        var (h, setting, row) = OpenSettings();
        // The harness comes out of a tuple, so this second variable is what disposes it when the
        // test ends.
        using var _ = h;
        Assert.Equal(ServicesRow.LocalText, row.Status!.text);
        Assert.Equal(ServicesRow.Placeholder, row.Field!.text);

        // Typing does nothing until the field is pressed.
        Type(h, "xyz");
        Assert.Equal(ServicesRow.Placeholder, row.Field.text);
        h.Tap(SettingsUi.ServicesFieldName);
        Type(h, "https://scores.example.orgg");
        h.Rt.Input.PressKey(KeyCode.Backspace);
        h.Step();
        // The doubled g was typed to give Backspace something to remove. The trailing underscore
        // belongs to the shown text only; the stored address below lacks it.
        Assert.Equal("https://scores.example.org_", row.Field.text);
        h.Rt.Input.PressKey(KeyCode.Return);
        h.Step();

        Assert.Equal("https://scores.example.org", setting.stored);
        Assert.Equal("Online services: https://scores.example.org", row.Status.text);
        Assert.Equal(ServicesRow.SavedText, row.Message!.text);
        Assert.Contains("next start", row.Message.text);

        // Back to this computer's own.
        h.Tap(SettingsUi.ServicesLocalName);
        Assert.Equal(IServicesSetting.Local, setting.stored);
        Assert.Equal(ServicesRow.LocalText, row.Status.text);
    }

    [Fact]
    public void A_refused_address_is_kept_out_with_the_reason_on_screen()
    {
        var (h, setting, row) = OpenSettings();
        using var _ = h;
        h.Tap(SettingsUi.ServicesFieldName);
        Type(h, "http://scores.example.org");
        h.Tap(SettingsUi.ServicesUseName);
        Assert.Equal(IServicesSetting.Local, setting.stored);
        Assert.Equal("Refused: must use https", row.Message!.text);
        Assert.Equal(ServicesRow.LocalText, row.Status!.text);

        // An empty field is not sent anywhere.
        var empty = OpenSettingsAgain(h);
        h.Tap(SettingsUi.ServicesUseName);
        // The one entry is the refused http address, so pressing the button with an empty field
        // never reached TryStore.
        Assert.Single(setting.Asked);
        Assert.StartsWith(ServicesRow.RefusedPrefix, empty.Message!.text);
    }

    /// <summary>Closes and reopens the settings with the field emptied.</summary>
    private static ServicesRow OpenSettingsAgain(GameHarness h)
    {
        h.Tap(SettingsUi.BackButtonName);
        h.Step(30);
        h.Tap(GameUi.SettingsButtonName);
        var row = h.Rt.Scene.Find(SettingsUi.ServicesRowName)!.GetComponent<ServicesRow>()!;
        h.Tap(SettingsUi.ServicesFieldName);
        // Forty presses outnumber the 25 characters of the address typed before, so the field ends
        // up empty even if it kept them all. A longer address in the test would need a higher
        // count.
        for (int i = 0; i < 40; i++)
        {
            h.Rt.Input.PressKey(KeyCode.Backspace);
            h.Step();
        }
        return row;
    }
}

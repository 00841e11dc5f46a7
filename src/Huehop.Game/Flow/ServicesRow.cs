using System.Text;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The settings' online-services row: this computer's own services, or a server whose address the player
/// types in. The choice is checked as the command line checks it (https, or plain http on this computer only)
/// and stored for the next start; the running game keeps the services it started with, and the row says so.
/// </summary>
public sealed class ServicesRow : Behaviour
{
    public const string LocalText = "Online services: this computer";
    public const string ServerPrefix = "Online services: ";
    public const string Placeholder = "Type a server address";
    public const string SavedText = "Saved. It takes effect at the next start.";
    public const string RefusedPrefix = "Refused: ";
    private const char Caret = '_';
    /// <summary>Longer than any address a player would type, short enough to show.</summary>
    public const int MaxLength = 200;

    public Text? Status;
    public Text? Field;
    public Text? Message;

    private readonly StringBuilder _typed = new();
    private bool _editing;

    /// <summary>True while typed characters go into the address field.</summary>
    public bool Editing => _editing;

    protected override void OnEnable()
    {
        _editing = false;
        _typed.Clear();
        string stored = runtime.ServicesSetting.stored;
        if (stored != IServicesSetting.Local) _typed.Append(stored);
        ShowStatus(stored);
        SetMessage("");
        ShowField();
    }

    protected override void OnDisable() => _editing = false;

    /// <summary>The field was pressed: typing goes into it.</summary>
    public void EditAddress()
    {
        _editing = true;
        ShowField();
    }

    /// <summary>Back to this computer's own services.</summary>
    public void UseThisComputer()
    {
        _editing = false;
        Store(IServicesSetting.Local);
        ShowField();
    }

    /// <summary>Stores the typed address, or says why not.</summary>
    public void UseServer()
    {
        _editing = false;
        string address = _typed.ToString().Trim();
        if (address.Length == 0) SetMessage(RefusedPrefix + "type the server's address first");
        else Store(address);
        ShowField();
    }

    protected override void Update()
    {
        if (!_editing) return;
        var input = runtime.Input;
        bool changed = false;
        foreach (char c in input.typedThisFrame)
        {
            if (char.IsControl(c) || _typed.Length >= MaxLength) continue;
            _typed.Append(c);
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed.Length--;
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            UseServer();
            return;
        }
        if (changed) ShowField();
    }

    private void Store(string choice)
    {
        var setting = runtime.ServicesSetting;
        if (setting.TryStore(choice, out string error))
        {
            ShowStatus(setting.stored);
            SetMessage(SavedText);
        }
        else SetMessage(RefusedPrefix + error);
    }

    private string? _statusOf;

    private void ShowStatus(string stored)
    {
        if (Status is null || ReferenceEquals(stored, _statusOf)) return;
        _statusOf = stored;
        Status.text = stored == IServicesSetting.Local ? LocalText : ServerPrefix + stored;
    }

    private void ShowField()
    {
        if (Field is null) return;
        if (_typed.Length == 0 && !_editing) Field.text = Placeholder;
        else Field.text = _editing ? _typed.ToString() + Caret : _typed.ToString();
    }

    private void SetMessage(string text)
    {
        if (Message is not null) Message.text = text;
    }
}

using System.Buffers.Binary;
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The ball skins: the catalogue, the skins the player owns and the one they chose, their stored
/// form, buying with coins, and the shop tiles.
/// </summary>
public sealed class Customization : Behaviour
{
    private static Customization? instance;

    public const string ballIndexKey = SettingsKeys.WornBall;
    public const string ballListKey = SettingsKeys.OwnedBalls;
    private const string NonExistentBall = "The ball is non-existent";

    // Authored.
    public BallCustomizationData[] ballCustomizationDatas = Array.Empty<BallCustomizationData>();
    public BallSet ballSet = new();
    /// <summary>The tile copied once per catalogue entry.</summary>
    public Template? customizationTemplate;
    /// <summary>The parent the tiles are made under.</summary>
    public UIRect? customizationContainer;

    /// <summary>The tile now shown as chosen.</summary>
    public CustomizationItem? currentChoosen;
    public readonly Dictionary<uint, BallCustomizationData> balls = new();
    public readonly Dictionary<uint, CustomizationItem> ballCustomizationButton = new();
    /// <summary>ID of the selected skin.</summary>
    public uint ballIndex;

    /// <summary>The cached controller, or the first one in the loaded scene. Never creates one.</summary>
    public static Customization? Instance => FindCached(ref instance);

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        if (!PlayerPrefs.HasKey(ballIndexKey)) PlayerPrefs.SetInt(ballIndexKey, 0);
        ReadBallList();
        // Room for every skin of the catalogue on top of those owned, so no purchase grows the set.
        ballSet.EnsureCapacity(ballSet.Count + ballCustomizationDatas.Length);
        foreach (var entry in ballCustomizationDatas) balls.Add(entry.ID, entry);
        ballIndex = ValidStoredSelection();
        ChangeBall(ballIndex);

        if (customizationTemplate is not null && customizationContainer is not null)
        {
            foreach (var entry in ballCustomizationDatas)
            {
                var tileObject = runtime.Scene.Instantiate(customizationTemplate, Vector3.Zero, Quaternion.Identity, customizationContainer.transform);
                // Named by skin, so a tile can be found (and pressed) by what it sells.
                tileObject.name = TileName(entry.ID);
                var tile = tileObject.GetComponent<CustomizationItem>()!;
                ballCustomizationButton[entry.ID] = tile;
                tile.Initialize(entry, HasBall(entry.ID));
            }
        }
        if (ballCustomizationButton.TryGetValue(ballIndex, out var chosen)) chosen.SetAsChoosen(true);
    }

    /// <summary>The scene name of a skin's shop tile.</summary>
    public static string TileName(uint id) => "Tile" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool HasBall(uint ballIndex) => ballSet.Contains(ballIndex);

    /// <summary>Selects an owned skin and shows it on the ball; false, with nothing changed, for one not owned.</summary>
    public bool ChangeBall(uint newBallIndex)
    {
        if (!HasBall(newBallIndex)) return false;
        ballIndex = newBallIndex;
        PlayerPrefs.SetInt(ballIndexKey, unchecked((int)ballIndex));
        if (balls.TryGetValue(ballIndex, out var entry) && entry.ballModel is not null) Ball.Instance?.ChangeBallObject(entry.ballModel);
        return true;
    }

    /// <summary>Buys a skin for coins when it is for sale and the balance covers it; otherwise does nothing.</summary>
    public void UnlockBall(uint ballID)
    {
        if (!balls.TryGetValue(ballID, out var entry)) throw new InvalidOperationException(NonExistentBall);
        if (HasBall(ballID)) return;
        if (entry.isAchievementBall) return;
        var score = ScoreData.Instance;
        // A price beyond any balance the counter can hold is never affordable.
        if (score is null || entry.price > int.MaxValue || !score.AddCoin(-(int)entry.price)) return;
        ballSet.Add(ballID);
        // The new owned-ball text and the coins spent reach the disk before the purchase shows.
        PlayerPrefs.SaveString(ballListKey, BallListText(ballSet));
        if (ballCustomizationButton.TryGetValue(ballID, out var tile)) tile.Initialize(entry, true);
        score.SaveToCloud();
    }

    /// <summary>Rebuilds the owned set from the stored text; what cannot be read is dropped and the store put right.</summary>
    public void ReadBallList()
    {
        ballSet.Clear();
        ballSet.Add(0);
        if (!PlayerPrefs.HasKey(ballListKey))
        {
            WriteBallList(ballSet);
            ballSet.Clear();
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(PlayerPrefs.GetString(ballListKey));
        }
        catch (FormatException)
        {
            WriteBallList(ballSet);
            return;
        }
        if (!ReadInto(ballSet, bytes)) WriteBallList(ballSet);
    }

    /// <summary>Stores a set as the owned-ball text (a new string only when the text differs). The store is not flushed here.</summary>
    public void WriteBallList(BallSet ballList)
    {
        var text = BallListText(ballList);
        if (PlayerPrefs.HasKey(ballListKey) && text.SequenceEqual(PlayerPrefs.GetString(ballListKey))) return;
        PlayerPrefs.SetString(ballListKey, new string(text));
    }

    // The owned-ball text is built here, in buffers kept for the next change, so a purchase makes no garbage.
    private byte[] _ballBytes = new byte[4 + 4 * 32];
    private char[] _ballChars = new char[Base64Length(4 + 4 * 32)];

    /// <summary>The owned-ball text of a set: the Base64 of <see cref="ConvertBallSetToBytes(BallSet)"/>. Valid until the next call.</summary>
    private ReadOnlySpan<char> BallListText(BallSet ballList)
    {
        int length = 4 + 4 * ballList.Count;
        if (_ballBytes.Length < length)
        {
            _ballBytes = new byte[2 * length];
            _ballChars = new char[Base64Length(_ballBytes.Length)];
        }
        var bytes = _ballBytes.AsSpan(0, length);
        WriteBallBytes(ballList, bytes);
        Convert.TryToBase64Chars(bytes, _ballChars, out int written);
        return _ballChars.AsSpan(0, written);
    }

    private static int Base64Length(int bytes) => (bytes + 2) / 3 * 4;

    /// <summary>A little-endian count followed by each ID, in the set's order.</summary>
    public static byte[] ConvertBallSetToBytes(BallSet ballList)
    {
        var bytes = new byte[4 + 4 * ballList.Count];
        WriteBallBytes(ballList, bytes);
        return bytes;
    }

    private static void WriteBallBytes(BallSet ballList, Span<byte> bytes)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes, ballList.Count);
        int at = 4;
        foreach (uint id in ballList)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes[at..], id);
            at += 4;
        }
    }

    public byte[] ConvertBallSetToBytes() => ConvertBallSetToBytes(ballSet);

    /// <summary>Rebuilds the owned set from given bytes (the cloud copy); unreadable bytes give way to the stored text.</summary>
    public void ReadFromBytes(byte[] ballListInBytes)
    {
        ballSet ??= new BallSet();
        ballSet.Clear();
        ballSet.Add(0);
        if (!ReadInto(ballSet, ballListInBytes)) ReadBallList();
        Refresh();
    }

    /// <summary>Re-checks the selection and shows every tile as the owned set now stands.</summary>
    public void Refresh()
    {
        ballIndex = ValidStoredSelection();
        ChangeBall(ballIndex);
        foreach (var entry in ballCustomizationDatas)
            if (ballCustomizationButton.TryGetValue(entry.ID, out var tile)) tile.Initialize(entry, HasBall(entry.ID));
        if (ballCustomizationButton.TryGetValue(ballIndex, out var chosen)) chosen.SetAsChoosen(true);
    }

    /// <summary>
    /// The stored selection, or skin 0 (stored back) when it is not owned. An owned ID the catalogue
    /// doesn't know (from a newer copy of the game, through the cloud) has nothing to show, so it
    /// counts as not owned here.
    /// </summary>
    private uint ValidStoredSelection()
    {
        uint stored = unchecked((uint)PlayerPrefs.GetInt(ballIndexKey));
        if (HasBall(stored) && (balls.Count == 0 || balls.ContainsKey(stored))) return stored;
        PlayerPrefs.SetInt(ballIndexKey, 0);
        return 0;
    }

    /// <summary>Reads a count and that many IDs; false when the bytes end early. IDs read before that are kept.</summary>
    /// <summary>Whether a text is a whole owned-ball text: Base64 whose count matches the IDs it holds.</summary>
    internal static bool IsReadableBallText(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return false; }
        return ReadInto(new BallSet(), bytes);
    }

    private static bool ReadInto(BallSet set, byte[] bytes)
    {
        if (bytes.Length < 4) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        for (int i = 0; i < n; i++)
        {
            int at = 4 + 4 * i;
            if (at + 4 > bytes.Length) return false;
            set.Add(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)));
        }
        return true;
    }
}

using System.Collections;
using System.Globalization;
using System.Text;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Finds out once per start whether a newer version of the game has been published: reads the newest
/// version number from the web, compares it with our own, and shows the new-version sign when it is higher
/// (or the object the sign stands in for otherwise). Any failure counts as "no newer version".
/// </summary>
public sealed class NetManager : Behaviour
{
    /// <summary>Delivered by <see cref="ConnectToServer"/> instead of an answer when there is none.</summary>
    public const string failed = "asdafgre";
    public const string none = "sdifsifs";
    public const string success = "sdffsddfjfsdj";

    /// <summary>
    /// Version numbers are the game's own notation ("1.3"), not the player's: read with the invariant
    /// culture, so a decimal-comma locale cannot turn "1.3" into 13 and show a false new-version sign.
    /// </summary>
    private const NumberStyles VersionStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    private static NetManager? _instance;

    /// <summary>The address answering a GET with the newest published version as plain text.</summary>
    public string VersionURL = BuildInfo.VersionEndpoint;
    /// <summary>Longest wait for the answer, in real seconds: pausing or slowing the game does not stretch it.</summary>
    public float timeout = 10f;
    public GameObject? newVerSign;
    /// <summary>The sign's words, completed with the new version's number when one is found.</summary>
    public Text? NewVerText;
    /// <summary>The sign's press; kept off in a build with no store page, where the sign is only a notice.</summary>
    public GameObject? NewVerLink;
    public const string NewVersionPrefix = "New version";
    /// <summary>Shown in the sign's place when no newer version exists.</summary>
    public GameObject? signToReplace;
    /// <summary>The game's store page, opened by <see cref="StoreLink"/>.</summary>
    public string googlePlayURL = "";

    /// <summary>False while a check runs; afterwards true unless a newer version was found (a failed fetch counts as none).</summary>
    public static bool CheckVersionDone { get; private set; }

    /// <summary>Set when a check begins; cleared when the fetch failed, so afterwards true only when a published version was read.</summary>
    public bool HaveCheckedWebVersion { get; private set; }

    public static NetManager Instance
        => FindCached(ref _instance) ?? (_instance = new GameObject("Net Manager").AddComponent<NetManager>());

    protected override void Awake() => gameObject.persistent = true;

    protected override void Start()
    {
        if (newVerSign) newVerSign!.SetActive(false);
        StartCoroutine(getVersion(FinishCheckingVersion));
    }

    public void GetWebVersion(Action<bool> argIsDone) => StartCoroutine(getVersion(argIsDone));

    /// <summary>For the new-version sign: opens the store page in the browser.</summary>
    public void StoreLink() => Application.OpenURL(googlePlayURL);

    /// <summary>One request with a real-time limit; calls <paramref name="argContent"/> once with the answer or <see cref="failed"/>.</summary>
    public IEnumerator ConnectToServer(string argURL, Action<string> argContent, IReadOnlyList<KeyValuePair<string, string>>? argForm = null)
    {
        bool noInternet = false;
        float elapsed = 0f;
        var request = argForm is null ? WebRequest.Get(argURL) : WebRequest.Post(argURL, argForm);
        request.timeout = timeout;
        request.Send();
        yield return null;

        while (request.error is null)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= timeout || request.isDone) break;
            yield return null;
        }
        yield return null;

        if (!request.isDone || request.error is not null)
        {
            request.Dispose();
            noInternet = true;
        }
        yield return null;

        argContent(noInternet ? failed : (request.text ?? "").Normalize(NormalizationForm.FormC));
        request.Dispose();
        yield return null;
    }

    public IEnumerator getVersion(Action<bool> argIsDone)
    {
        string fetched = "";
        string local = Application.version;
        CheckVersionDone = false;
        HaveCheckedWebVersion = true;

        yield return ConnectToServer(VersionURL, text => fetched = text);

        if (fetched == failed)
        {
            fetched = local;
            HaveCheckedWebVersion = false;
        }
        // A text that is no number (an error page, "1.2.3") ends the check without a verdict.
        if (!TryReadVersion(fetched, out float web) || !TryReadVersion(local, out float mine)) yield break;
        Debug.Log(web.ToString(CultureInfo.InvariantCulture) + " " + mine.ToString(CultureInfo.InvariantCulture));

        CheckVersionDone = !(web > mine);
        // The number as read, not the text as fetched: nothing from outside but the digits reaches the screen.
        if (NewVerText is not null) NewVerText.text = NewVersionPrefix + " " + web.ToString(CultureInfo.InvariantCulture);
        // The fetched text came from outside: a line break or control code in it is shown escaped.
        Debug.Log("Current Web: " + LogText.Escape(fetched) + " Local Ver: " + LogText.Escape(local));
        argIsDone(CheckVersionDone);
    }

    /// <summary>The whole text as one decimal number: 1.10 is 1.1, below 1.9. Infinity and NaN are no version.</summary>
    internal static bool TryReadVersion(string text, out float value)
        => float.TryParse(text, VersionStyle, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public void FinishCheckingVersion(bool result)
    {
        if (newVerSign) newVerSign!.SetActive(!result);
        if (NewVerLink) NewVerLink!.SetActive(googlePlayURL.Length > 0);
        if (signToReplace) signToReplace!.SetActive(result);
    }

    internal static void ResetStatics()
    {
        _instance = null;
        CheckVersionDone = false;
    }
}

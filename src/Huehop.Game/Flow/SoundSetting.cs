using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The sound setting: the master volume and the sound control's picture, stored so it survives restarts.</summary>
internal sealed class SoundSetting(ScoreData owner)
{
    /// <summary>Whether the stored setting has sound on (a fresh install has: the key is absent).</summary>
    public static bool StoredOn => PlayerPrefs.GetInt(ScoreData.muteSoundKey) == 0;

    /// <summary>Turns a muted sound on and an active one off.</summary>
    public void MuteUnmute() => Sound(!StoredOn);

    /// <summary>Applies the sound setting: master volume and the sound control's picture; the choice is stored.</summary>
    public void Sound(bool sound)
    {
        AudioListener.volume = sound ? 1f : 0f;
        if (owner.soundButton is Image button && owner.soundButtonSprite.Length >= 2) button.sprite = owner.soundButtonSprite[sound ? 1 : 0];
        PlayerPrefs.SetInt(ScoreData.muteSoundKey, sound ? 0 : 1);
    }
}

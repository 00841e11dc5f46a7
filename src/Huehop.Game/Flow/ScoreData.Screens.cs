using Huehop.Engine;

namespace Huehop.Game;

// The screens: the settings and the shop opened from the menu, the shop's pop-up, the back stack
// that the back key and the back controls walk, and the sound setting.
public sealed partial class ScoreData
{
    private const string BuyTitle = "Buy";
    private const string BuyQuestion = "Are you sure?";
    private const string UnlockTitle = "How to unlock";
    private const string UnlockText = "You need to unlock \"this\" achievemnt to get this";

    private readonly Action _backFromSetting, _backFromCustomization, _backFromCustomizationNotif;

    /// <summary>Runs the top back action, unless one is already running.</summary>
    public void Back()
    {
        if (backCallbacks.Count == 0 || isBack) return;
        isBack = true;
        backCallbacks.Pop()();
    }

    public void OpenSetting()
    {
        mainButtonGroup?.SetActive(false);
        settingButtonGroup?.SetActive(true);
        backCallbacks.Push(_backFromSetting);
    }

    public void BackFromSetting()
    {
        isBack = false;
        mainButtonGroup?.SetActive(true);
        settingButtonGroup?.SetActive(false);
    }

    public void OpenCustomization()
    {
        playerScoreContainer?.SetActive(false);
        menuCanvas?.SetActive(false);
        customizationCanvas?.SetActive(true);
        backCallbacks.Push(_backFromCustomization);
    }

    public void BackFromCustomization()
    {
        isBack = false;
        playerScoreContainer?.SetActive(true);
        menuCanvas?.SetActive(true);
        customizationCanvas?.SetActive(false);
    }

    /// <summary>Offers a skin not yet owned: to buy when it is for sale, or says how to earn it.</summary>
    public void ShowCustomizationPopUp(BallCustomizationData data)
    {
        uint id = data.ID;
        customizationCanvas?.SetActive(false);
        customizationPopUpGroup?.SetActive(true);
        if (popUpItemView is not null)
        {
            popUpItemView.Initialize(data, true);
            popUpItemView.ShowPrice(true);
        }
        SetText(popUpTitle, BuyTitle);
        SetText(popUpDesc, BuyQuestion);
        if (yesButton is not null)
        {
            yesButton.interactable = true;
            yesButton.onClick.RemoveAllListeners();
            yesButton.onClick.AddListener(() =>
            {
                Customization.Instance?.UnlockBall(id);
                Back();
            });
            if ((long)coin < (long)data.price) yesButton.interactable = false;
        }
        yesButton?.gameObject.SetActive(true);
        noButton?.gameObject.SetActive(true);
        okButton?.gameObject.SetActive(false);
        popUpHowTo?.gameObject.SetActive(false);
        if (data.isAchievementBall)
        {
            SetText(popUpTitle, UnlockTitle);
            SetText(popUpDesc, UnlockText);
            string how = SkinCatalog.HowToEarn(data.gPlayAchievementID);
            if (popUpHowTo is not null && how.Length > 0)
            {
                popUpHowTo.text = how;
                popUpHowTo.gameObject.SetActive(true);
            }
            popUpItemView?.ShowPrice(false);
            yesButton?.gameObject.SetActive(false);
            noButton?.gameObject.SetActive(false);
            okButton?.gameObject.SetActive(true);
        }
        backCallbacks.Push(_backFromCustomizationNotif);
    }

    public void BackFromCustomizationNotif()
    {
        isBack = false;
        customizationCanvas?.SetActive(true);
        customizationPopUpGroup?.SetActive(false);
    }

    /// <summary>Turns a muted sound on and an active one off.</summary>
    public void MuteUnmute() => Sound(PlayerPrefs.GetInt(muteSoundKey) != 0);

    /// <summary>Applies the sound setting: master volume and the sound control's picture; the choice is stored.</summary>
    private void Sound(bool sound)
    {
        AudioListener.volume = sound ? 1f : 0f;
        if (soundButton is not null && soundButtonSprite.Length >= 2) soundButton.sprite = soundButtonSprite[sound ? 1 : 0];
        PlayerPrefs.SetInt(muteSoundKey, sound ? 0 : 1);
    }
}

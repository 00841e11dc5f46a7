namespace Huehop.Game;

/// <summary>
/// The screens opened from the menu (the settings, the shop and the shop's pop-up) and the back stack that
/// the back key and the back controls walk. The stack and its flag are <see cref="ScoreData.backCallbacks"/>
/// and <see cref="ScoreData.isBack"/>; every back action clears the flag as its first step.
/// </summary>
internal sealed class ScreenStack
{
    private const string BuyTitle = "Buy";
    private const string BuyQuestion = "Are you sure?";
    private const string UnlockTitle = "How to unlock";
    private const string UnlockText = "You need to unlock \"this\" achievemnt to get this";

    private readonly ScoreData _owner;
    private readonly Action _backFromSetting, _backFromCustomization, _backFromCustomizationNotif;
    /// <summary>The pop-up's yes: buys <see cref="_offered"/>. Made once, so opening the pop-up makes no delegate.</summary>
    private readonly Action _buyOffered;

    /// <summary>What the pop-up's yes does; the button is built with it, so opening the pop-up never rewires it.</summary>
    public Action BuyOfferedAction => _buyOffered;
    /// <summary>The skin the pop-up now offers.</summary>
    private uint _offered;

    public ScreenStack(ScoreData owner)
    {
        _owner = owner;
        _backFromSetting = BackFromSetting;
        _backFromCustomization = BackFromCustomization;
        _backFromCustomizationNotif = BackFromCustomizationNotif;
        _buyOffered = BuyOffered;
    }

    private void BuyOffered()
    {
        Customization.Instance?.UnlockBall(_offered);
        Back();
    }

    /// <summary>A restart's way back to the menu: the main buttons shown, the settings hidden and the stack emptied.</summary>
    public void ReturnToMenu()
    {
        _owner.mainButtonGroup?.SetActive(true);
        _owner.settingButtonGroup?.SetActive(false);
        _owner.backCallbacks.Clear();
    }

    /// <summary>Runs the top back action, unless one is already running.</summary>
    public void Back()
    {
        if (_owner.backCallbacks.Count == 0 || _owner.isBack) return;
        _owner.isBack = true;
        _owner.backCallbacks.Pop()();
    }

    public void OpenSetting()
    {
        _owner.mainButtonGroup?.SetActive(false);
        _owner.settingButtonGroup?.SetActive(true);
        _owner.backCallbacks.Push(_backFromSetting);
    }

    public void BackFromSetting()
    {
        _owner.isBack = false;
        _owner.mainButtonGroup?.SetActive(true);
        _owner.settingButtonGroup?.SetActive(false);
    }

    public void OpenCustomization()
    {
        _owner.playerScoreContainer?.SetActive(false);
        _owner.menuCanvas?.SetActive(false);
        _owner.customizationCanvas?.SetActive(true);
        _owner.backCallbacks.Push(_backFromCustomization);
    }

    public void BackFromCustomization()
    {
        _owner.isBack = false;
        _owner.playerScoreContainer?.SetActive(true);
        _owner.menuCanvas?.SetActive(true);
        _owner.customizationCanvas?.SetActive(false);
    }

    /// <summary>Offers a skin not yet owned: to buy when it is for sale, or says how to earn it.</summary>
    public void ShowCustomizationPopUp(BallCustomizationData data)
    {
        _offered = data.ID;
        _owner.customizationCanvas?.SetActive(false);
        _owner.customizationPopUpGroup?.SetActive(true);
        if (_owner.popUpItemView is not null)
        {
            _owner.popUpItemView.Initialize(data, true);
            _owner.popUpItemView.ShowPrice(true);
        }
        ScoreData.SetText(_owner.popUpTitle, BuyTitle);
        ScoreData.SetText(_owner.popUpDesc, BuyQuestion);
        if (_owner.yesButton is not null)
        {
            _owner.yesButton.interactable = true;
            _owner.yesButton.onClick.SetOnlyListener(_buyOffered);
            if ((long)ScoreData.coin < (long)data.price) _owner.yesButton.interactable = false;
        }
        _owner.yesButton?.gameObject.SetActive(true);
        _owner.noButton?.gameObject.SetActive(true);
        _owner.okButton?.gameObject.SetActive(false);
        _owner.PopUpHowTo?.gameObject.SetActive(false);
        if (data.isAchievementBall)
        {
            ScoreData.SetText(_owner.popUpTitle, UnlockTitle);
            ScoreData.SetText(_owner.popUpDesc, UnlockText);
            string how = SkinCatalog.HowToEarn(data.gPlayAchievementID);
            if (_owner.PopUpHowTo is not null && how.Length > 0)
            {
                _owner.PopUpHowTo.text = how;
                _owner.PopUpHowTo.gameObject.SetActive(true);
            }
            _owner.popUpItemView?.ShowPrice(false);
            _owner.yesButton?.gameObject.SetActive(false);
            _owner.noButton?.gameObject.SetActive(false);
            _owner.okButton?.gameObject.SetActive(true);
        }
        _owner.backCallbacks.Push(_backFromCustomizationNotif);
    }

    public void BackFromCustomizationNotif()
    {
        _owner.isBack = false;
        _owner.customizationCanvas?.SetActive(true);
        _owner.customizationPopUpGroup?.SetActive(false);
    }
}

/*
 * Switches off the naming-style diagnostic IDE1006 for individually listed symbols, one
 * assembly-level attribute per symbol, and nothing here executes at run time. Each Target is a
 * documentation ID held as plain text: ~T: marks a type, ~F: a field, ~P: a property and ~M: a
 * method, whose entry also spells out its parameter types, as in
 * getVersion(System.Action{System.Boolean}). Nested types are joined with a dot, as in
 * Ads.BannerRoutine.handle. Because matching goes by that text, renaming, moving or changing the
 * kind or signature of a listed member needs its entry edited too, or the suppression stops
 * applying. All entries share one justification constant, declared at the end.
 */
using System.Diagnostics.CodeAnalysis;

// The game's given names: the classes, fields and methods its rules name, kept exactly as the rules
// spell them (bounceDur, leaderboard_highscore, the m_ fields of CustomizationItem, the class
// loading). Settings keys, the cloud record and the tests read them by these spellings. Code the
// rules do not name follows .NET naming, and the build refuses a lower camel member that is not
// listed here (IDE1006 is a warning, warnings are errors).

// The scene class
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~T:Huehop.Game.loading", Justification = Huehop.Game.GivenNames.Why)]

// Ads
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.activateAds", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.appKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.bannerShow", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.consent", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.consentKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.dontDestroyOnLoad", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.finishAction", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.initialized", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.interstitialDelay", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.interstitialShownAction", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.lastInterstitial", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.privacyPolicy", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.resetConsent", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.skipConsent", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.smartBanner", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Game.Ads.isInitialized", Justification = Huehop.Game.GivenNames.Why)]

// Ads.BannerRoutine
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.BannerRoutine.handle", Justification = Huehop.Game.GivenNames.Why)]

// Ads.InterstialCallback
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.InterstialCallback.ads", Justification = Huehop.Game.GivenNames.Why)]

// Ads.VideoCallback
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ads.VideoCallback.ads", Justification = Huehop.Game.GivenNames.Why)]

// BWEffect
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BWEffect.intensity", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BWEffect.material", Justification = Huehop.Game.GivenNames.Why)]

// Ball
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.acceleration", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.audioSource", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.bottomBound", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.bounceDur", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.bounceHeight", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.bounceParticle", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.clip", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.curColor", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.currSpeed", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.layerMask", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.mats", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.missed", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.particlePrefab", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.raycastPos", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.rend", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Ball.trailrenderer", Justification = Huehop.Game.GivenNames.Why)]

// BallCustomizationData
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.ballModel", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.ballSprite", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.gPlayAchievementID", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.isAchievementBall", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.name", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.BallCustomizationData.price", Justification = Huehop.Game.GivenNames.Why)]

// CoinSound
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CoinSound.audioSource", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CoinSound.instance", Justification = Huehop.Game.GivenNames.Why)]

// ColorManager
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.colorMaterials", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.colorThemeDatas", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.currTheme", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.fadeTime", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.prevTheme", Justification = Huehop.Game.GivenNames.Why)]

// ColorManager.ColorTheme
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ColorManager.ColorTheme.color", Justification = Huehop.Game.GivenNames.Why)]

// Customization
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballCustomizationButton", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballCustomizationDatas", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballIndex", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballIndexKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballListKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.ballSet", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.balls", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.currentChoosen", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.customizationContainer", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.customizationTemplate", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Customization.instance", Justification = Huehop.Game.GivenNames.Why)]

// CustomizationItem
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_ballData", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_ballIcon", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_ballIconBackground", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_isInitialized", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_lockButton", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_nameText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_priceContainer", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.CustomizationItem.m_priceText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Game.CustomizationItem.data", Justification = Huehop.Game.GivenNames.Why)]

// Explode
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.Explode.rbs", Justification = Huehop.Game.GivenNames.Why)]

// FPSDisplay
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.currentAvgFPS", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.deltaTime", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.graphicsAPI", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.prevTiming", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.qty", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.resetKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.show", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.FPSDisplay.toggleKey", Justification = Huehop.Game.GivenNames.Why)]

// GPGSIds
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.GPGSIds.leaderboard_highscore", Justification = Huehop.Game.GivenNames.Why)]

// GPlayService
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.GPlayService.initialized", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.GPlayService.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.GPlayService.loadedSaveGames", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Game.GPlayService.isUserLoggedIn", Justification = Huehop.Game.GivenNames.Why)]

// GPlayService.SaveSlot
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.GPlayService.SaveSlot.name", Justification = Huehop.Game.GivenNames.Why)]

// NetManager
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager._instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.failed", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.googlePlayURL", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.newVerSign", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.none", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.signToReplace", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.success", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.NetManager.timeout", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Huehop.Game.NetManager.getVersion(System.Action{System.Boolean})", Justification = Huehop.Game.GivenNames.Why)]

// PlatformRotator
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.audioSource", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.bouncesToNext", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.changed", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.coin", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.coinSpawned", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.currentPlatform", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.delta", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.elapsedBounces", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.firstStart", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.index", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.levels", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.lvl", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.maxCoin", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.maxColor", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.prevPlatform", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.randomEngame", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.speed", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.stop", Justification = Huehop.Game.GivenNames.Why)]

// PlatformRotator.Levels
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.Levels.bouncesFromPrev", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.Levels.colors", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PlatformRotator.Levels.prefab", Justification = Huehop.Game.GivenNames.Why)]

// PoolManager
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.dontDestroyOnLoad", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.isInitialized", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.protectedPool", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.unusedPool", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.PoolManager.usedPool", Justification = Huehop.Game.GivenNames.Why)]

// RandomRotate
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RandomRotate.x", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RandomRotate.y", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RandomRotate.z", Justification = Huehop.Game.GivenNames.Why)]

// RenderTiming
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RenderTiming.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RenderTiming.isInitialized", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RenderTiming.logTiming", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.RenderTiming.loggingCoroutine", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Game.RenderTiming.deltaTime", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Huehop.Game.RenderTiming.isSupported", Justification = Huehop.Game.GivenNames.Why)]

// ScoreData
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.backCallbacks", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.bounce", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.cloudSaveKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.coin", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.coinKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.coinText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.continueTimerFill", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.customizationCanvas", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.customizationPopUpGroup", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.endScreenCanvas", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.hasContinued", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.highScore", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.highScoreKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.highScoreText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.instance", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.isBack", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.mainButtonGroup", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.menuCanvas", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.muteSoundKey", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.newHighScoreText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.newRecordSound", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.noButton", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.okButton", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.paused", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.playerScoreContainer", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.popUpDesc", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.popUpItemView", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.popUpTitle", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.progressFill", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.score", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.scoreText", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.settingButtonGroup", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.showingAds", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.soundButton", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.soundButtonSprite", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.started", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.transition", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.yesButton", Justification = Huehop.Game.GivenNames.Why)]

// ScoreData.PlayerCloudData
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.PlayerCloudData.coin", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.PlayerCloudData.highScore", Justification = Huehop.Game.GivenNames.Why)]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Huehop.Game.ScoreData.PlayerCloudData.unlockedBalls", Justification = Huehop.Game.GivenNames.Why)]

namespace Huehop.Game;

/// <summary>Why the names above keep their spelling; each line of the list points here.</summary>
internal static class GivenNames
{
    /// <summary>
    /// Must stay a const, because attribute arguments have to be compile-time constants and a
    /// static readonly string would not compile there. Assembly attributes have to come before the
    /// namespace declaration, so they sit outside Huehop.Game and reach this through its full name,
    /// Huehop.Game.GivenNames.Why; renaming the constant, the class or the namespace breaks each
    /// entry that refers to it. Internal access is enough since the attributes belong to the same
    /// assembly. The text only documents the reason: Category, the rule ID, Scope and Target decide
    /// what is suppressed, so rewording it changes no diagnostics.
    /// </summary>
    internal const string Why = "A given name of the game: its rules spell it this way";
}

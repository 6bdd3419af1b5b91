/*
 * Pairs each fixed text's table key with its English wording, so callers name a field instead of
 * repeating strings. The fields are created once and hold no translated text: UiText.Get looks the
 * key up in the localization service at each call and falls back to the English here when it gets
 * nothing back. A label therefore keeps the string it was given until its owner calls Get again.
 * ConsentWording resolves a whole dialog's strings in one go, while ItemName builds its key at run
 * time from an item kind. Keys must stay in step with the table, since an unmatched key quietly
 * shows English.
 */
using Platform.Consent;
using Platform.StoreReview;

namespace Game.UI;

/// <summary>
/// The game's fixed texts with their keys in the back-end's text table (the packaged configuration
/// document carries them in English, German, French and Spanish).
/// </summary>
public static class UiTexts
{
    // HUD
    public static readonly UiText Level = new("level", "Level {1}");
    /// <summary>
    /// Both numbers go through Get(int, int), current wave first: Get(2, 5) reads "wave 2 / 5" in
    /// English.
    /// </summary>
    public static readonly UiText WaveProgress = new("wave_progress", "wave {1} / {2}");
    /// <summary>
    /// Has no placeholder, so a wave number passed to Get would not appear.
    /// </summary>
    public static readonly UiText BossWave = new("boss_wave", "boss wave");
    public static readonly UiText DragToMove = new("drag_to_move", "DRAG TO MOVE");
    public static readonly UiText SaveWarning = new("save_warning", "Progress is not being saved");

    // upgrade panel and item card
    public static readonly UiText Fight = new("fight", "FIGHT");
    public static readonly UiText Reroll = new("reroll", "REROLL");
    /// <summary>
    /// UpgradePanel.FormatPrice returns this for a reroll price of exactly 0; other prices are
    /// written as plain digits.
    /// </summary>
    public static readonly UiText Free = new("free", "FREE");
    /// <summary>
    /// Takes the price's place on the reroll button while the board's RerollCanChange is false; the
    /// button is made non-interactable in the same step.
    /// </summary>
    public static readonly UiText RerollOff = new("reroll_off", "one kind yet");
    public static readonly UiText NewBadge = new("new_badge", "NEW!");
    /// <summary>
    /// The key starts with "item_", the prefix ItemName puts before a kind id. A kind with the id
    /// "level" or "level_max" would therefore look up this text or the next one as its name.
    /// </summary>
    public static readonly UiText ItemLevel = new("item_level", "Lvl: {1}");
    /// <summary>
    /// A complete text under its own key, not a suffix added to ItemLevel, so its translation needs
    /// its own "{1}" to show the level.
    /// </summary>
    public static readonly UiText ItemLevelMax = new("item_level_max", "Lvl: {1} (Max)");
    public static readonly UiText Cooldown = new("cooldown", "Cooldown");
    public static readonly UiText Damage = new("damage", "Damage");
    public static readonly UiText Shield = new("shield", "Shield");
    public static readonly UiText Coins = new("coins", "Coins");
    public static readonly UiText FreezeTime = new("freeze_time", "Freeze Time");
    public static readonly UiText ShieldDescription = new("shield_description", "Increases ship's shield every time");
    public static readonly UiText CoinsDescription = new("coins_description", "Adds coins to the level's purse every time");
    public static readonly UiText StraightDescription = new("straight_description", "Deals damage to the first enemy it hits");
    public static readonly UiText AimDescription = new("aim_description", "Fires homing rockets that lock on to an enemy and chase it");
    public static readonly UiText RayDescription = new("ray_description", "Deals damage to all enemies in a line");
    public static readonly UiText FreezingDescription = new("freezing_description", "Freezes the enemies around the one it hits");
    public static readonly UiText TwinDescription = new("twin_description", "Fires two shots side by side, in quick bursts");

    // hangar
    public static readonly UiText HangarTitle = new("hangar_title", "HANGAR");
    public static readonly UiText HangarHint = new("hangar_hint", "Every win pays gems. Upgrades stay for good.");
    public static readonly UiText HangarGuns = new("hangar_guns", "Gun Power");
    public static readonly UiText HangarGunsFor = new("hangar_guns_for", "guns and missiles");
    public static readonly UiText HangarLasers = new("hangar_lasers", "Laser Power");
    public static readonly UiText HangarLasersFor = new("hangar_lasers_for", "lasers");
    public static readonly UiText HangarHull = new("hangar_hull", "Hull Plating");
    public static readonly UiText HangarHullFor = new("hangar_hull_for", "your ship's hit points");
    public static readonly UiText HangarNoBonus = new("hangar_no_bonus", "no bonus yet");
    /// <summary>
    /// The sign and the percent mark belong to the text, so the caller passes the bare whole
    /// number: Get(15) reads "+15% damage". A factor such as 1.15 has to be turned into 15 first.
    /// </summary>
    public static readonly UiText HangarDamageBonus = new("hangar_damage_bonus", "+{1}% damage");
    /// <summary>
    /// An absolute amount, unlike the percentage in the damage text: Get(20) reads "+20 hit
    /// points".
    /// </summary>
    public static readonly UiText HangarHpBonus = new("hangar_hp_bonus", "+{1} hit points");
    public static readonly UiText HangarNextDamage = new("hangar_next_damage", "next +{1}%");
    public static readonly UiText HangarNextHp = new("hangar_next_hp", "next +{1} HP");
    /// <summary>
    /// The level comes first, then the top level: Get(3, 10) reads "Lvl 3/10".
    /// </summary>
    public static readonly UiText HangarLevel = new("hangar_level", "Lvl {1}/{2}");
    public static readonly UiText HangarMax = new("hangar_max", "MAX");
    public static readonly UiText HangarDone = new("hangar_done", "DONE");
    /// <summary>
    /// Expects the shortfall, not the price: with a price of 50 and 30 gems held, Get(20) reads "20
    /// more gems needed".
    /// </summary>
    public static readonly UiText HangarNeedGems = new("hangar_need_gems", "{1} more gems needed");
    public static readonly UiText HangarCardBonus = new("hangar_card_bonus", "Hangar: +{1}% damage");

    // tutorial
    public static readonly UiText TutorDrag = new("tutor_drag", "Drag the weapon to the ship");
    public static readonly UiText TutorMerge = new("tutor_merge", "Merge two modules to create a stronger one");

    // win, fail and level error panels
    public static readonly UiText LevelComplete = new("level_complete", "LEVEL COMPLETE");
    public static readonly UiText Next = new("next", "NEXT");
    public static readonly UiText Unlocked = new("unlocked", "Unlocked!");
    public static readonly UiText UnlocksAfter = new("unlocks_after", "Unlocks after level {1}");
    public static readonly UiText ShipDown = new("ship_down", "SHIP DOWN");
    /// <summary>
    /// The line break is part of the English string only; a text from the table brings its own
    /// breaks or none.
    /// </summary>
    public static readonly UiText FailHint = new("fail_hint", "Merge more weapons and\nkeep shields up!");
    public static readonly UiText TryAgain = new("try_again", "TRY AGAIN");
    public static readonly UiText ContinueOffer = new("continue_offer", "CONTINUE");
    public static readonly UiText ContinueHint = new("continue_hint", "Watch an ad: full hit points, same board");
    public static readonly UiText DoubleGemsOffer = new("double_gems_offer", "DOUBLE GEMS");
    public static readonly UiText RewardNotEarned = new("reward_not_earned", "No reward: the ad was closed early");
    public static readonly UiText LevelBroken = new("level_broken", "This level is broken");
    public static readonly UiText LevelErrorLine = new("level_error_line", "{1}, line {2}");

    // the desktop's store review, asked through the game's message box
    public static readonly UiText ReviewTitle = new("review_title", DesktopStoreReview.Title);
    /// <summary>
    /// The English comes from DesktopStoreReview, so an edit there changes the fallback here but
    /// not the table's text under this key.
    /// </summary>
    public static readonly UiText ReviewMessage = new("review_message", DesktopStoreReview.Message);
    public static readonly UiText NextLevel = new("next_level", "NEXT LEVEL");

    // settings and message box
    public static readonly UiText Settings = new("settings", "SETTINGS");
    public static readonly UiText Sound = new("sound", "Sound");
    public static readonly UiText Music = new("music", "Music");
    public static readonly UiText Vibration = new("vibration", "Vibration");
    public static readonly UiText Notifications = new("notifications", "Notifications");
    public static readonly UiText Ok = new("ok", "OK");
    public static readonly UiText Cancel = new("cancel", "CANCEL");
    public static readonly UiText Privacy = new("privacy", "Privacy");
    public static readonly UiText PrivacyChange = new("privacy_change", "CHANGE");
    /// <summary>
    /// This and the next two lines are whole sentences for one answer covering ads and analytics
    /// together; none of them words a split answer.
    /// </summary>
    public static readonly UiText PrivacyAccepted = new("privacy_accepted", "Ads and analytics: accepted");
    public static readonly UiText PrivacyRejected = new("privacy_rejected", "Ads and analytics: rejected");
    public static readonly UiText PrivacyUnanswered = new("privacy_unanswered", "Ads and analytics: not answered");
    public static readonly UiText RestartTitle = new("restart_title", "RESTART?");
    public static readonly UiText RestartMessage = new("restart_message", "This fight starts again from the first wave.");
    public static readonly UiText Restart = new("restart", "RESTART");

    // title and loader
    public static readonly UiText Tagline = new("tagline", "merge · build · defend");
    /// <summary>
    /// Takes a whole percentage, so a progress of 0.4 must be scaled to 40 before Get(40) gives
    /// "LOADING 40%".
    /// </summary>
    public static readonly UiText Loading = new("loading", "LOADING {1}%");
    public static readonly UiText LoaderTip = new("loader_tip", "Tip: drop a module on an equal one to merge them");
    /// <summary>
    /// Can be shown even when startup stopped before the table was filled, because Get then returns
    /// the English.
    /// </summary>
    public static readonly UiText CouldNotStart = new("could_not_start", "COULD NOT START");
    public static readonly UiText StartFailed = new("start_failed", "The game could not start");
    public static readonly UiText DetailsIn = new("details_in", "Details in");
    /// <summary>
    /// The key is shorter than the field's name. Lookup uses only the key, so the field can be
    /// renamed freely, but a changed key loses its translations.
    /// </summary>
    public static readonly UiText PressEscToQuit = new("press_esc", "Press Esc to quit");
    /// <summary>
    /// Whatever fills "{1}" is inserted as given, so a phrase meant for the player has to be
    /// translated before it is passed in.
    /// </summary>
    public static readonly UiText StillWaiting = new("still_waiting", "Still starting: waiting for {1}");

    // the consent dialog over the loader
    public static readonly UiText ConsentTitle = new("consent_title", "Your privacy, your choice");
    /// <summary>
    /// ConsentWording copies the resolved string, so a wording built before the table is filled
    /// stays English; build it when the dialog is about to open.
    /// </summary>
    public static readonly UiText ConsentBody = new("consent_body", "Starhive and its partners would like to use\ndata from this device to show you ads,\nmeasure them and make the game better.");
    /// <summary>
    /// First of the three entries of ConsentWording's Purposes, followed by analytics and storage.
    /// A further purpose needs a field here and an entry in that list.
    /// </summary>
    public static readonly UiText ConsentAds = new("consent_ads", "Personalised ads and ad measurement");
    public static readonly UiText ConsentAnalytics = new("consent_analytics", "Analytics that help us tune the levels");
    public static readonly UiText ConsentStorage = new("consent_storage", "Storing and reading data on this device");
    /// <summary>
    /// Names the Settings and Privacy captions in plain words, so renaming either of those texts
    /// means rewording this note as well.
    /// </summary>
    public static readonly UiText ConsentNote = new("consent_note", "Analytics adds a replay of your last minutes to\nerror reports. Change it: Settings, then Privacy.");
    public static readonly UiText ConsentAccept = new("consent_accept", "ACCEPT");
    public static readonly UiText ConsentReject = new("consent_reject", "REJECT");

    /// <summary>The consent dialog's texts in the player's language.</summary>
    public static ConsentWording ConsentWording() => new()
    {
        Title = ConsentTitle.Get(),
        Body = ConsentBody.Get(),
        Purposes = [ConsentAds.Get(), ConsentAnalytics.Get(), ConsentStorage.Get()],
        Note = ConsentNote.Get(),
        Accept = ConsentAccept.Get(),
        Reject = ConsentReject.Get(),
    };

    /// <summary>The card's name of an item kind ("gun", "laser", ...); <paramref name="english"/> when the table has none.</summary>
    public static UiText ItemName(string kindId, string english) => new("item_" + kindId, english);
}

/*
 * Creates the object that carries the reward manager, then a separate canvas with a full-size
 * panel tied to the main menu and one reward button on it. Build puts the manager in refs, has
 * BuildRewardButton assemble the button with its texts, timing and payout, and hands the finished
 * reward back to the manager in an array. The screen manager is read from refs during the call, so
 * it has to be there beforehand for the panel to get a main menu; otherwise the panel's menu is
 * null.
 */
using Townfolk.Game.Rewards;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the reward holder and the main menu's daily reward button: pulsing while a reward can be collected,
/// greyed out with the time left otherwise; collecting it gives money.
/// </summary>
public static class RewardsBuilder
{
    public const string DailyRewardKey = "DailyReward";
    public const string DailyRewardPlacement = "Townfolk_RV_DailyReward";
    /// <summary>
    /// Feeds both the caption, "Collect 100", and the payout component, so the text and the sum
    /// given change together.
    /// </summary>
    public const int DailyRewardMoney = 100;

    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        var holder = new GameObject(world, "AdsManager");
        var ads = holder.AddComponent<AdsManager>();
        refs.AdsManager = ads;

        var canvas = StoreUiParts.Canvas(world, "RewardsCanvas", 12);
        var menu = StoreUiParts.Fill("RewardMenu", canvas.transform);
        menu.gameObject.AddComponent<ScreenPanel>();
        menu.gameObject.AddComponent<MainMenuOnly>()._mainMenu = refs.ScreenManager?._mainMenu;

        // Shares its right-edge anchor and -40 inset with the store's menu button, which sits at
        // -90 vertically; moving 60 towards that value brings the two together.
        var reward = BuildRewardButton(menu.transform, new Vector2(-40f, 60f), DailyRewardKey, DailyRewardMoney);
        ads._periodicRewards = new[] { reward };
    }

    /// <summary>One reward button at the right edge of the screen, with its timing, texts and payout.</summary>
    private static PeriodicReward BuildRewardButton(Transform parent, Vector2 offset, string key, int money)
    {
        var rt = StoreUiParts.At("DailyReward", parent, new Vector2(1f, 0.5f), new Vector2(260f, 150f), offset);
        var go = rt.gameObject;
        StoreUiParts.Paint(rt, Color.white, 40f);
        var button = go.AddComponent<Button>();
        // The image is painted white so that these tints decide the visible colour: orange first,
        // a translucent grey second.
        button.colors = StoreUiParts.Tints(new Color(1f, 0.66f, 0.20f), new Color(0.62f, 0.62f, 0.66f, 0.85f));

        var gift = StoreUiParts.At("Gift", rt.transform, new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2(0f, 12f));
        StoreUiParts.Paint(gift, new Color(0.93f, 0.26f, 0.36f), 12f, catchesPointer: false).sprite = new Sprite("Icon_Gift");
        var info = StoreUiParts.At("Info", rt.transform, new Vector2(0.5f, 0f), new Vector2(250f, 30f), new Vector2(0f, 78f));
        StoreUiParts.Text(info.transform, "Text", "Daily reward", 24f, Color.white, style: FontStyles.Bold);
        var bottom = StoreUiParts.At("Bottom", rt.transform, new Vector2(0.5f, 1f), new Vector2(250f, 40f), new Vector2(0f, -6f));
        var enabledText = StoreUiParts.Text(bottom.transform, "Ready", "Collect " + money, 28f, Color.white, style: FontStyles.Bold);
        var timerText = StoreUiParts.Text(bottom.transform, "Timer", "", 24f, Color.white);
        // Both texts fill the same box, so the timer starts switched off to keep them from being
        // drawn over each other.
        timerText.gameObject.SetActive(false);

        // The button comes first: the reward takes the button on its object when it wakes.
        var ads = go.AddComponent<AdsButton>();
        ads._disableAfterUse = true;
        ads._freeRewardAmount = 1;
        ads._myPlacement = DailyRewardPlacement;

        var reward = go.AddComponent<PeriodicReward>();
        reward._playerPrefabsString = key;
        reward._infoText = info.gameObject;
        reward._enabledText = enabledText;
        reward._timerText = timerText;

        var payout = go.AddComponent<RewardMoney>();
        payout._amount = money;
        // The reward knows nothing of money: its event calls Give on the payout beside it, which
        // holds the amount.
        reward.onRewardCollected.AddListener(payout.Give);

        go.AddComponent<RewardButtonDisplay>()._reward = reward;
        return reward;
    }
}

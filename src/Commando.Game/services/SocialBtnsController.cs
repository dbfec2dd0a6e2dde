using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The social panel: one of the maker's four pages at a time, the next one not yet opened, in turn.</summary>
public sealed class SocialBtnsController : Component
{
    [StaticSlot] public static SocialBtnsController? instance;

    public GameObject? FacebookBtn, YoutubeBtn, TwitterBtn, InstagramBtn;
    public Text? FBCoinsTxt, YoutubeCoinsTxt, TwitterCoinsTxt, InstagramCoinsTxt;
    public int FBRewardCoins, YoutubeRewardCoins, TwitterRewardCoins, InstagramRewardCoins;

    /// <summary>Rotation cursor: 0 Facebook, 1 YouTube, 2 Twitter, 3 Instagram.</summary>
    public int BtnType;

    /// <summary>A button was found to show in the last choice.</summary>
    public bool IsFoundPossibility;

    private static readonly string[] UsedKeys = [StoreKeys.FacebookUsed, StoreKeys.YoutubeUsed, StoreKeys.TwitterUsed, StoreKeys.InstagramUsed];
    private static readonly string[] Names = ["facebook", "youtube", "twitter", "instagram"];

    protected override void OnCreate() => Register(ref instance);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    // The panel chooses again whenever it shows.
    protected override void OnEnable() => Open();

    /// <summary>Shows the panel with each reward and the next network to offer.</summary>
    /// <remarks>On a hidden panel, showing it runs this once through activation before this call finishes: the choice is made twice.</remarks>
    public void Open()
    {
        Page.Show(gameObject, true);
        SetText(FBCoinsTxt, FBRewardCoins);
        SetText(YoutubeCoinsTxt, YoutubeRewardCoins);
        SetText(TwitterCoinsTxt, TwitterRewardCoins);
        SetText(InstagramCoinsTxt, InstagramRewardCoins);
        BtnType = Cursor();
        HideAll();
        GetBtnDisplay();
    }

    public void Close() => Page.Show(gameObject, false);

    /// <summary>Shows the first network from the stored cursor whose page has not been opened, and moves the cursor past it.</summary>
    public void GetBtnDisplay()
    {
        while (true)
        {
            HideAll();
            IsFoundPossibility = false;
            if (!AnyUnused())
            {
                Trace.Begin("social").Str("shown", "").Int("cursor", Store.GetInt(StoreKeys.ScocialBtnType)).End();
                return;
            }
            BtnType = Cursor();
            if (BtnType <= 3 && !Used(BtnType))
            {
                Button(BtnType)?.SetActive(true);
                IsFoundPossibility = true;
                Store.SetInt(StoreKeys.ScocialBtnType, BtnType + 1);
                Trace.Begin("social").Str("shown", Names[BtnType]).Int("cursor", BtnType + 1).End();
                return;
            }
            var next = BtnType + 1;
            Store.SetInt(StoreKeys.ScocialBtnType, next > 3 ? 0 : next);
        }
    }

    public void FacebookBtnClick() => Press(static (ad, c) => ad.FBLike(c), FBRewardCoins);
    public void YoutubeBtnClick() => Press(static (ad, c) => ad.YoutubeSubscribe(c), YoutubeRewardCoins);
    public void TwitterBtnClick() => Press(static (ad, c) => ad.TwitterFollow(c), TwitterRewardCoins);
    public void InstagramBtnClick() => Press(static (ad, c) => ad.InstagramFollow(c), InstagramRewardCoins);

    private void Press(Action<AdManager, int> follow, int coins)
    {
        if (AdManager.instance is { } ad) follow(ad, coins);
        GetBtnDisplay();
    }

    // A cursor read from the store outside 0 to 4 counts as 0; 4 is what the rotation itself stores after the last.
    private int Cursor()
    {
        var c = Store.GetInt(StoreKeys.ScocialBtnType);
        return c is >= 0 and <= 4 ? c : 0;
    }

    private bool Used(int network) => Store.GetString(UsedKeys[network], StoreKeys.False) != StoreKeys.False;

    private bool AnyUnused()
    {
        for (var i = 0; i < UsedKeys.Length; i++)
            if (!Used(i)) return true;
        return false;
    }

    private GameObject? Button(int network) => network switch
    {
        0 => FacebookBtn,
        1 => YoutubeBtn,
        2 => TwitterBtn,
        3 => InstagramBtn,
        _ => null,
    };

    private void HideAll()
    {
        for (var i = 0; i < 4; i++) Button(i)?.SetActive(false);
    }

    private static void SetText(Text? t, int coins)
    {
        if (t is not null) t.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}

using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The more-games strip over the level-complete screen: one of the maker's games at a time, the next in turn.</summary>
/// <remarks>It sits on the service object from launch, because the picture downloads hand it their pictures.</remarks>
public sealed class LCMoreGames : Component
{
    [StaticSlot] public static LCMoreGames? instance;

    /// <summary>The strip's entries, each an image with a button.</summary>
    public List<GameObject> MGList = new();

    /// <summary>The entries have their pictures.</summary>
    public bool IsCreatedMGList;

    /// <summary>How many entries have pictures.</summary>
    public int MgListCount;

    protected override void OnCreate()
    {
        Register(ref instance);
        IsCreatedMGList = false;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    /// <summary>Puts the downloaded pictures on the entries, once they have all arrived.</summary>
    public void CreateMGList(int count)
    {
        MgListCount = count;
        IsCreatedMGList = true;
        var pictures = AdManager.instance?.MgImgList;
        if (pictures is null) return;
        for (var i = 0; i < pictures.Count && i < MGList.Count; i++)
            if (MGList[i].GetComponent<Image>() is { } image)
            {
                image.sprite = pictures[i];
                // The entry's own colour stands in until a picture is there; a picture shows as it is.
                if (pictures[i] is not null) image.color = Color.white;
            }
        Trace.Begin("moregames").Str("op", "created").Int("count", count).End();
    }

    /// <summary>Shows the next game in turn; the turn is kept across runs.</summary>
    public void Open()
    {
        if (AdManager.instance is not { } ad || ad.MgImgList.Count == 0) return;
        Page.Show(gameObject, true);
        foreach (var entry in MGList) entry.SetActive(false);
        if (MGList.Count == 0) return;
        var index = Store.GetInt(StoreKeys.LastShownMGIndex, -1) + 1;
        // A stored turn out of range (a broken store, fewer games than before) starts again at the first.
        if (index >= MgListCount || index < 0 || index >= MGList.Count) index = 0;
        MGList[index].SetActive(true);
        Store.SetInt(StoreKeys.LastShownMGIndex, index);
        Trace.Begin("moregames").Str("op", "shown").Int("index", index).End();
    }

    /// <summary>An entry's button: opens that game's link.</summary>
    public void MGBtnClick(int index)
    {
        var links = AdManager.instance?.MgLinkToList;
        if (links is null || index < 0 || index >= links.Count)
        {
            Log.Warn($"More games: no link for entry {index}");
            return;
        }
        LinkOpener.Of(Runtime).Open(links[index]);
    }

    public void Close() => Page.Show(gameObject, false);
}

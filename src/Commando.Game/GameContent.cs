using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.screens;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game;

/// <summary>Every shipped content file, read and checked together.</summary>
/// <remarks>
/// All files are read and checked before any problem is raised, so one start names everything that needs fixing,
/// each problem with its file, its field and the allowed range.
/// </remarks>
public sealed record GameContent(ServiceSettings Services, GPGSIds Games, InputBindings Bindings, WeaponCatalogue Weapons, EnemyCatalogue Enemies, LevelRewards Rewards, ThemeSet Themes,
    Notifynow.Content Reminders, DailyPrizeTable Daily, SocialSettings Social, PlayerTuning Player, Texts English)
{
    public static GameContent Load(string contentDir) => Load(ContentSource.Folder(contentDir));

    /// <exception cref="ContentException">with every problem of every file</exception>
    public static GameContent Load(ContentSource source)
    {
        var problems = new ContentProblems();
        var services = ServiceSettings.Load(source, problems);
        var games = GPGSIds.Load(source, problems);
        var bindings = InputBindings.Load(source, problems);
        var weapons = WeaponCatalogue.Load(source, problems);
        var enemies = EnemyCatalogue.Load(source, problems);
        var rewards = LevelRewards.Load(source, problems);
        var themes = ThemeSet.Load(source, problems);
        var reminders = Notifynow.Content.Load(source, problems);
        var daily = DailyPrizeTable.Load(source, problems, weapons);
        var social = SocialSettings.Load(source, problems);
        var player = PlayerTuning.Load(source, problems);
        var english = Texts.LoadEnglish(source, problems);
        if (english is not null) CheckNamedTexts(english, weapons, themes, reminders, player, bindings, problems);
        problems.ThrowIfAny();
        return new GameContent(services!, games!, bindings!, weapons!, enemies!, rewards!, themes!, reminders!, daily!, social!, player!, english!);
    }

    /// <summary>The texts that content names by rule (a weapon by its model, a theme by its number, a reminder by its
    /// key) and the game names from its own tables: English must hold each, or the player would read a bare key.</summary>
    private static void CheckNamedTexts(Texts english, WeaponCatalogue? weapons, ThemeSet? themes, Notifynow.Content? reminders,
        PlayerTuning? player, InputBindings? bindings, ContentProblems problems)
    {
        void Need(string key, string why)
        {
            if (!english.Has(key)) problems.Add($"{Texts.Folder}/{Texts.EnglishCode}.json", $"has no text '{key}' ({why})");
        }
        if (weapons is not null)
            foreach (var category in Enum.GetValues<WeaponCategory>())
                foreach (var w in weapons.List(category))
                    Need(w.NameKey(), $"the name of {WeaponCatalogue.FileName} '{w.name}'");
        if (themes is not null)
            for (var t = 1; t <= ThemeSet.ThemeCount; t++) Need(scenes.ThemeArt.NameKey(t), $"the name of theme {t}");
        foreach (var key in reminders?.Texts ?? []) Need(key, $"a reminder of {Notifynow.Content.FileName}");
        foreach (var g in player?.grenades ?? []) Need(mission.hud.GearDisplay.GrenadeKey(g.name), $"the grenade '{g.name}' of player.json");
        foreach (var action in bindings?.Buttons.Keys.ToArray() ?? []) Need(InputBindings.TextKey(action), $"the action '{action}' of {InputBindings.FileName}");
        foreach (var (key, why) in TextKeys.Named()) Need(key, why);
    }
}

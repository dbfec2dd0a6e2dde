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
        problems.ThrowIfAny();
        return new GameContent(services!, games!, bindings!, weapons!, enemies!, rewards!, themes!, reminders!, daily!, social!, player!, english!);
    }
}

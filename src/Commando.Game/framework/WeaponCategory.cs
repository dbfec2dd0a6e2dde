namespace Commando.Game.framework;

/// <summary>The three weapon categories, which are also the mission's weapon slots.</summary>
public enum WeaponCategory { Primary = 1, Secondary = 2, Melee = 3 }

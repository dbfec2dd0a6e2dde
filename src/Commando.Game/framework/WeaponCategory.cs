namespace Commando.Game.framework;

/// <summary>The three weapon slots: the number is the slot, and the "SelWeapon" key that fills it.</summary>
public enum WeaponCategory { Primary = 1, Secondary = 2, Melee = 3 }

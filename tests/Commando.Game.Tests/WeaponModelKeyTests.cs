/*
 * Checks the weapon catalogue in the content folder against the models and against its own
 * balance. The tests load it through Shipped, then build the model of each weapon, spoil two model
 * keys to see Check report them, or compare the weapons for sale with the free one heading their
 * list.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.framework.models;

namespace Commando.Game.Tests;

public class WeaponModelKeyTests
{
    private static WeaponCatalogue Shipped() => WeaponCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    [Fact]
    public void The_armoury_stand_and_the_hand_build_the_same_model_for_every_weapon()
    {
        var rt = new Runtime(new MemoryStore());
        var parent = rt.CreateObject("Parent").transform;
        var weapons = Shipped();
        foreach (var category in new[] { WeaponCategory.Primary, WeaponCategory.Secondary, WeaponCategory.Melee })
        {
            var list = weapons.List(category);
            for (var n = 1; n <= list.Count; n++)
            {
                // The list counts from 0 but NameOf takes the weapon's number from 1, hence n - 1
                // here and n below.
                var fromKey = WeaponModels.Build(category, list[n - 1].model, parent, viewModel: false);
                Assert.True(WeaponModels.NameOf(category, n) == fromKey.name, $"{category} {n} '{list[n - 1].name}': model '{list[n - 1].model}' builds {fromKey.name}");
            }
        }
        Assert.DoesNotContain(rt.Log.Recent, l => l.Level == LogLevel.Warn);
    }

    [Fact]
    public void A_model_key_that_names_no_model_of_its_list_is_refused_at_load()
    {
        var weapons = Shipped();
        weapons.primary[1].model = "railgun";
        // "rifle" is a valid key for a primary weapon, so refusing it here shows that each list is
        // held to its own set of keys.
        weapons.melee[3].model = "rifle";
        var problems = weapons.Check();
        Assert.Contains(problems, p => p.StartsWith("primary[1].model 'railgun' is not one of rifle, carbine", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("melee[3].model 'rifle' is not one of knife", StringComparison.Ordinal));
        // Exactly two problems means the rest of the catalogue passes the check.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void No_weapon_for_sale_is_worse_in_every_figure_than_the_free_one_of_its_list()
    {
        var weapons = Shipped();
        foreach (var list in new[] { weapons.primary, weapons.secondary, weapons.melee })
        {
            var free = list[0];
            // Only weapons of the same kind as the free one are compared; others are passed over.
            foreach (var w in list.Skip(1).Where(w => w.kind == free.kind))
            {
                // One better figure is enough: damage over time, damage per shot, range, clip or,
                // for firearms, a smaller spread. The comparisons are strict, so a weapon that
                // merely equals the free one fails.
                var better = w.damage * w.pellets * w.fireRate > free.damage * free.pellets * free.fireRate
                    || w.damage * w.pellets > free.damage * free.pellets || w.range > free.range || w.clip > free.clip || (w.IsFirearm && w.spread < free.spread);
                Assert.True(better, $"'{w.name}' costs {w.price} and is worse than the free '{free.name}' in every figure");
            }
        }
    }
}

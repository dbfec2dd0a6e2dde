/*
 * Pins the exact text of the numbered store keys, since saved values are found only under the same
 * spelling.
 */
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class StoreKeysTests
{
    [Theory]
    [InlineData(1, "PWepStatus1", "SWepStatus1", "MWepStatus1")]
    [InlineData(10, "PWepStatus10", "SWepStatus10", "MWepStatus10")]
    public void Numbered_families_are_prefix_and_number_without_leading_zeros(int n, string p, string s, string m)
    {
        Assert.Equal(p, StoreKeys.PWepStatus(n));
        Assert.Equal(s, StoreKeys.SWepStatus(n));
        Assert.Equal(m, StoreKeys.MWepStatus(n));
        Assert.Equal("SelWeapon3", StoreKeys.SelWeapon(3));
    }

    [Fact]
    public void Weapon_numbers_start_at_one()
    {
        // Zero is the nearest number below the range, so this fixes the lower bound.
        Assert.Throws<ArgumentOutOfRangeException>(() => StoreKeys.PWepStatus(0));
    }
}

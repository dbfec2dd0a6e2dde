namespace Commando.Game.sound;

/// <summary>How each theme's places ring: the open ice and dunes with a long tail, the lab's tanks in short rooms, the citadel's halls.</summary>
public static class Rooms
{
    /// <summary>Size (0 to 1), damping (0 bright to 1 dull) and wetness of piece <paramref name="piece"/>'s room; the menus are dry.</summary>
    public static (float Size, float Damping, float Wet) For(int piece) => piece switch
    {
        1 => (0.9f, 0.25f, 0.22f),
        2 => (0.82f, 0.45f, 0.18f),
        3 => (0.4f, 0.5f, 0.26f),
        4 => (0.78f, 0.35f, 0.3f),
        _ => (0.5f, 0.5f, 0f),
    };
}

namespace Commando.Engine.Core;

/// <summary>A loaded scene: its name and its place in the build list.</summary>
public sealed class Scene(string name, int buildIndex)
{
    public string name { get; } = name;
    public int buildIndex { get; } = buildIndex;
    public override string ToString() => $"{name} ({buildIndex})";
}

public enum LoadSceneMode { Single }

/// <summary>A load running in the background; <see cref="progress"/> goes from 0 to 1 and the scene switches when done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal float Duration { get; }
    internal float Elapsed { get; set; }
}

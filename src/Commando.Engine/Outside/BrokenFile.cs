namespace Commando.Engine.Outside;

/// <summary>Moves a service's file that cannot be read out of the way, never deleting it.</summary>
internal static class BrokenFile
{
    /// <summary>Renames the file to <c>NAME.broken-TIME</c>; returns what became of it, for the warning.</summary>
    public static string KeepAside(string path, DateTime now)
    {
        var aside = $"{path}.broken-{now:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(path, aside);
            return "it was kept as " + Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({e.Message})";
        }
    }
}

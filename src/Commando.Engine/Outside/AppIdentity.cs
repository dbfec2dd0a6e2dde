namespace Commando.Engine.Outside;

/// <summary>The application's package identifier and product name, as the stores and the maker's services know it.</summary>
public static class AppIdentity
{
    public const string identifier = "com.commando.alienbases";
    public const string productName = "Commando";
}

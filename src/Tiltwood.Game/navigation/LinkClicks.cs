namespace Tiltwood.Game.Navigation;

/// <summary>Opens the maker's web site; the game keeps running.</summary>
public sealed class LinkClick2 : Behaviour
{
    public void linkFunc() => App.OpenUrl(Config.WebsiteUrl);
}

/// <summary>Opens the app store's page of all the maker's apps; the game keeps running.</summary>
public sealed class LinkClick3 : Behaviour
{
    public void linkFunc() => App.OpenUrl(Config.StorePageUrl);
}

namespace Corvane;

/// <summary>Translation of loading-screen texts. Until the tip table ships, every id shows as passed in.</summary>
public static class LoadingTip
{
    public static string GetTip(string id) => id;
}

namespace Manor.Desktop;

/// <summary>A game whose on-screen texts follow the player's language: the text for a key, or the English given.</summary>
public interface ITextSource
{
    string Text(string key, string english);
}

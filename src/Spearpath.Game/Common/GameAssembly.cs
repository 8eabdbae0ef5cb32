namespace Spearpath.Game;

/// <summary>Marks the game's assembly so hosts can hand its classes to the content loader.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}

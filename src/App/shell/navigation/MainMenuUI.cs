using Duermevela.Host.Scenes;

/// <summary>Marks the main menu's root in a scene; it has no behaviour of its own.</summary>
public sealed class MainMenuUI : Component
{
}

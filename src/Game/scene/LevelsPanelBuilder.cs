using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The levels screen (content/ui/levels.json: a page of solved levels) and its button in the HUD's bottom band (levels-button.json).</summary>
public static class LevelsPanelBuilder
{
    public static LevelsPanel Build(Assets assets, GameManager gm)
    {
        var content = ContentStore.Current;
        var screen = UiScreen.Load(content, "levels");
        var panel = screen.Root.AddComponent<LevelsPanel>();
        panel._closeButton = screen.Get<CustomButton>("Card/Close");
        panel._backButton = screen.Get<CustomButton>("Card/Own Level");
        panel._placeholder = PanelsBuilder.ArtOf(screen, "No Thumbnail");

        // a page holds as many cells as the file has, in reading order
        for (int i = 0; screen.Root.Transform.Find($"Card/Level Cell {i}") is not null; i++)
        {
            string cell = $"Card/Level Cell {i}";
            panel._cells.Add(new LevelCell
            {
                Root = screen.Object(cell),
                Button = screen.Get<CustomButton>(cell),
                Thumbnail = screen.Get<Image>(cell + "/Thumbnail"),
                Prompt = screen.Get<Text>(cell + "/Prompt"),
            });
        }

        panel._emptyText = screen.Get<Text>("Card/Empty");
        panel._previousButton = screen.Get<CustomButton>("Card/Previous Page");
        panel._nextButton = screen.Get<CustomButton>("Card/Next Page");
        panel._pageText = screen.Get<Text>("Card/Page");

        if (gm.UIManager?.InGamePanel is { } hud)
        {
            // the bottom band, between the mechanic badge and the restart button: clear of the other icons and the prompt
            var button = UiScreen.Load(content, "levels-button", hud.SceneObject.Transform);
            var b = button.Get<CustomButton>("Levels Button");
            b.AddListener(panel.Open);
            button.Root.AddComponent<LevelsButton>().Button = button.Object("Levels Button");
            panel.HudButton = b;
        }
        return panel;
    }
}

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>UI helpers for tests and tools.</summary>
public static class Ui
{
    /// <summary>Clicks <paramref name="button"/> as a pointer would; returns whether it accepted the click.</summary>
    public static bool Click(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Click();
    }
}

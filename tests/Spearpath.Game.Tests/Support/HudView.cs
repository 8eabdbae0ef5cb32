namespace Spearpath.Game.Tests.Support;

/// <summary>Reads the HUD's authored parts the way a player sees them.</summary>
public static class HudView
{
    public static UIManager Manager => UIManager.Instance!;

    public static T Field<T>(string name) where T : class
        => (T)MemberTable.For(typeof(UIManager))[name].Get(Manager)!;

    public static void Set(string name, object value) => MemberTable.For(typeof(UIManager))[name].Set(Manager, value);

    public static string Text(string field) => Field<TextLabel>(field).Text;

    public static bool Shows(string field)
    {
        var value = MemberTable.For(typeof(UIManager))[field].Get(Manager);
        var obj = value switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException(field),
        };
        return obj.ActiveInHierarchy;
    }

    public static Button PowerButton => Field<Button>("m_PowerActivateButton");
    public static float PowerFill => Field<Image>("m_PowerFill").FillAmount;

    /// <summary>A live HUD made from the real template in the current scene (without the rest of the start-up scene).</summary>
    public static UIManager Spawn()
    {
        var prototype = Engine.Current.Content.GetTemplate("hud");
        SceneObject.Copy(prototype, Vector3.Zero, Quaternion.Identity);
        return UIManager.Instance!;
    }
}

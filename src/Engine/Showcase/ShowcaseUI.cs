namespace Seekwood.Engine.Showcase;

/// <summary>The showcase's screen-space part: texts with markup and every widget.</summary>
internal static class ShowcaseUI
{
    public static void Build(Camera a_camera)
    {
    }
}

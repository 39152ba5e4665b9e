namespace Standfire.Engine;

/// <summary>An asset or value object that finishes itself once content has set its fields (a sound synthesises its samples).</summary>
public interface IContentLoaded
{
    void OnContentLoaded();
}

namespace Standfire.Engine;

/// <summary>
/// Hears of a node whose world pose (or object layer) changed, once until it takes the node's note: the physics
/// world keeps such a list instead of checking each of its thousands of nodes every step.
/// </summary>
internal interface INodeWatch
{
    void NodeChanged(SceneNode node);
}

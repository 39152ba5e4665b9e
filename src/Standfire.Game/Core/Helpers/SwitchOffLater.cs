using System.Collections;
using Standfire.Engine;

namespace Standfire.Game.Core.Helpers;

/// <summary>
/// The routine "wait, then switch the object off", written out as steps: an owner makes it once and runs it again at
/// each use, where an iterator method would be a new object every time.
/// </summary>
public sealed class SwitchOffLater : IEnumerator
{
    private readonly SceneObject _target;
    private float _seconds;
    private int _step;

    public SwitchOffLater(SceneObject target)
    {
        _target = target;
    }

    public object? Current { get; private set; }

    /// <summary>Readies a run that waits <paramref name="seconds"/> of game time.</summary>
    public IEnumerator Begin(float seconds)
    {
        _seconds = seconds;
        Reset();
        return this;
    }

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                Current = Helper.GetWait(_seconds);
                return true;
            case 1:
                Current = null;
                _target.SetActive(false);
                return false;
            default:
                return false;
        }
    }

    public void Reset()
    {
        _step = 0;
        Current = null;
    }
}

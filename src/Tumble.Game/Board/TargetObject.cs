using System.Collections;
using System.Globalization;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>A goal counter above the board: how many pieces of one kind are still wanted.</summary>
public sealed class TargetObject : Behaviour
{
    public Text text = null!;
    public Image checkImg = null!;
    public RectTransform rectImg = null!;
    public Image img = null!;
    /// <summary>Colour index of the goal, or −1 for the special-object goal.</summary>
    public int type;
    public int cubeCount;
    /// <summary>Pieces still allowed to fly here; lowered as each one sets off.</summary>
    public int wentToTarget;
    /// <summary>Empty rect at the centre of the picture that flying pieces aim at.</summary>
    public RectTransform rectInvisibleTarget = null!;
    private readonly WaitForSeconds wait = new(0.8f);

    /// <summary>Lowers the counter, never below 0, and returns how much of the amount it took.</summary>
    public int RemoveCube(int amount)
    {
        if (cubeCount == 0) return 0;
        if (cubeCount > 0) StartCoroutine(UpdateTarget());
        int old = cubeCount;
        int left = cubeCount - amount;
        cubeCount = Math.Max(left, 0);
        return left > 0 ? amount : old;
    }

    public IEnumerator UpdateTarget()
    {
        yield return wait;
        if (cubeCount <= 0)
        {
            text.GameObject.SetActive(false);
            checkImg.Enabled = true;
        }
        else
        {
            text.Value = cubeCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

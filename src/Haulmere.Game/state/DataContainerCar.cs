using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One default truck row; the same fields as <see cref="PlayerCar"/>.</summary>
public class DataContainerCar : Behaviour
{
    public int ID;
    public int UnlockPrice;
    public int UpgradePrice;
    public int UpgradeLevel;
    public float Speed;
    public float Acceleration;
    public float Control;
    public float N2O;
    public bool isLocked;
    public bool isFullyUpgraded;
}

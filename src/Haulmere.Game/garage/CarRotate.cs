using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A turntable for a row of display vehicles: spins the current one, labels it, and glides a root object along the row
/// to it (the root's home lies 50 units before the row's origin on the row's axis).
/// </summary>
public class CarRotate : Behaviour
{
    public float rotateSpeed = 10f;
    public Text CarNameUI;
    public Transform root;
    public GameObject[] cars = Array.Empty<GameObject>();
    public int currentCar;
    public Vector3 position;

    public override void Start() => position = root.position;

    public override void Update()
    {
        if (cars.Length == 0) return;
        cars[currentCar].transform.Rotate(Vector3.UnitY, rotateSpeed * Time.deltaTime);
        float z = cars[currentCar].transform.position.Z;
        var goal = new Vector3(position.X, position.Y, position.Z + z - 50f);
        root.position = Vector3.Lerp(root.position, goal, Mathf.Clamp01(Time.deltaTime * 10f));
    }

    public void Right()
    {
        currentCar--;
        if (currentCar < 0) currentCar = cars.Length - 1;
        ActiveCurrentCar();
    }

    public void Left()
    {
        currentCar++;
        if (currentCar > cars.Length - 1) currentCar = 0;
        ActiveCurrentCar();
    }

    public void ActiveCurrentCar()
    {
        for (int i = 0; i < cars.Length; i++)
        {
            if (i == currentCar) CarNameUI.text = "Vehcile " + (currentCar + 1).ToString(CultureInfo.InvariantCulture);
            else cars[i].transform.rotation = VectorMath.Euler(0f, 270f, 0f);
        }
    }
}

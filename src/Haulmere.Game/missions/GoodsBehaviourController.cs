using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>On the truck: shows the cargo model of the level's kind of goods, from the start or once loaded.</summary>
public class GoodsBehaviourController : Behaviour
{
    /// <summary>One cargo model per kind of goods, in the order of <see cref="MConstants.GOOD_TYPE"/>; all inactive in the template.</summary>
    public GameObject[] GoodsItemList = Array.Empty<GameObject>();

    public override void Start()
    {
        var level = MissionTruck.CurrentLevel();
        if (level != null && !level.isPickUpLevel) Show(level.goodType);
    }

    public void ShowGoods()
    {
        var level = MissionTruck.CurrentLevel();
        if (level != null) Show(level.goodType);
    }

    void Show(MConstants.GOOD_TYPE type)
    {
        int i = (int)type;
        if (i >= 0 && i < GoodsItemList.Length && GoodsItemList[i] != null) GoodsItemList[i].SetActive(true);
    }
}

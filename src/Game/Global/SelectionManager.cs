using Morvane.Platform.Scenes;

/// <summary>
/// The locomotive and coach previews of the selection screen and their toggles. The ICF rake
/// is two previews that show and hide together. The menu opens on the train last chosen.
/// </summary>
public sealed class SelectionManager : Component
{
    public GameObject? Wap4;
    public GameObject? ICFBLUE;
    public GameObject? ICFBLUE1;
    public GameObject? LHB;
    public GameObject? WDP4;
    public engineandcoachinfo EngineandCoachesinfo;

    public enum EngJob
    {
        none = 0,
        Electrics = 1,
        Disel = 2,
    }

    public enum CoachJobs
    {
        none = 0,
        passengers = 1,
        goods = 2,
    }

    /// <summary>Shows the train stored under "train" (WAP-4 or WDP-4, with ICF or LHB coaches, in that order).</summary>
    public void ShowChosenTrain()
    {
        var train = Engine.KeyValues.GetInt("train");
        if (train is < 0 or > 3 || !Wap4.IsLive() || !WDP4.IsLive() || !ICFBLUE.IsLive() || !LHB.IsLive())
        {
            return;
        }

        if (train < 2)
        {
            Wap4BTN();
        }
        else
        {
            Wdp4BTN();
        }

        if (train % 2 == 0)
        {
            ICFBLU();
        }
        else
        {
            LHBBTN();
        }
    }

    public void Wap4BTN()
    {
        Wap4!.SetActive(true);
        WDP4!.SetActive(false);
    }

    public void Wap4BTNBCK()
    {
        Wap4!.SetActive(false);
        WDP4!.SetActive(false);
    }

    public void Wdp4BTN()
    {
        Wap4!.SetActive(false);
        WDP4!.SetActive(true);
    }

    public void Wdp4dBckBTN() => WDP4!.SetActive(false);

    public void ICFBLU()
    {
        SetIcf(true);
        LHB!.SetActive(false);
    }

    public void ICFBLUBCK() => SetIcf(false);

    public void LHBBTN()
    {
        LHB!.SetActive(true);
        SetIcf(false);
    }

    public void LHBBTNBACK() => LHB!.SetActive(false);

    protected override void Start() => ShowChosenTrain();

    private void SetIcf(bool shown)
    {
        ICFBLUE!.SetActive(shown);
        if (ICFBLUE1.IsLive())
        {
            ICFBLUE1.SetActive(shown);
        }
    }
}

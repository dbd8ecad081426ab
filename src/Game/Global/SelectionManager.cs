using Morvane.Platform.Scenes;

/// <summary>The locomotive and coach previews of the selection screen and their toggles.</summary>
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
        ICFBLUE!.SetActive(true);
        LHB!.SetActive(false);
    }

    public void ICFBLUBCK() => ICFBLUE!.SetActive(false);

    public void LHBBTN()
    {
        LHB!.SetActive(true);
        ICFBLUE!.SetActive(false);
    }

    public void LHBBTNBACK() => LHB!.SetActive(false);
}

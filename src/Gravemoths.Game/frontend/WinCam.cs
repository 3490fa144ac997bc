namespace Gravemoths.Game;

/// <summary>Glides the win camera from its start mark toward its end mark, closing a share of the gap each frame.</summary>
public sealed class WinCam : Behaviour
{
    public Transform? StartPos;
    public Transform? EndPos;
    public bool move = true;

    public override void Start()
    {
        if (StartPos != null) transform.position = StartPos.position;
    }

    public override void Update()
    {
        if (EndPos == null) return;
        if (move)
        {
            float t = Mathf.Clamp01(Time.deltaTime * 5f);
            transform.position += (EndPos.position - transform.position) * t;
        }
        if (Vector3.Distance(transform.position, EndPos.position) < 2f && move) move = false;
    }
}

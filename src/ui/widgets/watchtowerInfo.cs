using System.Globalization;
using Engine;

namespace Quillbase;

public enum EWatchTowerInfoType
{
    type_match = 1,
    type_scout = 2,
}

/// <summary>One row of the watchtower list: owner, position, description and a countdown refreshed once per unscaled second; it hides itself when the time is up.</summary>
public sealed class watchtowerInfo : Behaviour
{
    public Text? mOwnerName;
    public Text? mPosition;
    public Text? mDesc;
    public Text? mTime;
    public Image? mOwnerHead;
    public Transform? mDetailButton;
    public Transform? mMoveToButton;
    public EWatchTowerInfoType mType;
    public double mStartTm, mEndTm, mTotalTm;
    public bool bStart;
    public float lastCheckTM;

    /// <summary>Server milliseconds at the reference point <see cref="mGameStartTime"/> (unscaled seconds).</summary>
    public long mServerUTC;

    public float mGameStartTime;
    public int posX, posY;

    private long shownSeconds = long.MinValue;

    /// <summary>Fills the row and starts its countdown; the countdown text follows at the next refresh. The picture name is not used.</summary>
    public void Set(string? owner, string? imgName, int ownerX, int ownerY, EWatchTowerInfoType type, string? desc, long serverUTC, float gameTime, long startTm, long endTm)
    {
        mGameStartTime = gameTime;
        mServerUTC = serverUTC;
        mStartTm = startTm / 1000.0;
        mEndTm = endTm / 1000.0;
        mTotalTm = (endTm - startTm) / 1000.0;
        mType = type;
        if (mDesc.IsAlive()) mDesc.Value = desc ?? "";
        bStart = true;
        shownSeconds = long.MinValue;
        posX = ownerX;
        posY = ownerY;
        if (mOwnerName.IsAlive()) mOwnerName.Value = owner ?? "";
        if (mOwnerHead.IsAlive()) mOwnerHead.Enabled = mOwnerHead.Sprite is not null;
        if (mPosition.IsAlive()) mPosition.Value = "x:" + ownerX.ToString(CultureInfo.InvariantCulture) + "y:" + ownerY.ToString(CultureInfo.InvariantCulture);
    }

    public Transform? GetMoveToButton() => mMoveToButton;

    protected override void Update()
    {
        if (!bStart) return;
        var now = World.Time.UnscaledTime;
        if (now - lastCheckTM < 1f) return;
        lastCheckTM = now;
        var nowSeconds = mServerUTC / 1000.0 + (now - mGameStartTime);
        var left = (long)Math.Truncate(mEndTm - nowSeconds);
        if (mTime.IsAlive() && left != shownSeconds)
        {
            shownSeconds = left;
            mTime.Value = MathScr.FormatSconds(left);
        }
        if (nowSeconds - mStartTm < mTotalTm) return;
        bStart = false;
        GameObject.SetActive(false);
    }
}

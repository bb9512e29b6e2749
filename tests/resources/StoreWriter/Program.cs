// Updates the same keys through the store round after round, from the round given, printing each round once
// every update of it has been answered. It runs until it is killed.
using Engine;
using Quillbase;

var path = args[0];
var first = int.Parse(args[1]);
var world = new World(new ManualClock(1.0 / 30.0));
world.Console.EchoToStandardError = false;
AppFacade.Begin(world);
var db = new GameObject(world, "GameManager").AddComponent<DBManager>();
var loop = new HostLoop(world);

void Pump(Func<bool> done)
{
    while (!done()) loop.Frame();
}

bool? opened = null;
db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => opened = d.bSucces, null, false);
Pump(() => opened is not null);
if (opened != true) return 2;
for (var round = first; ; round++)
{
    var answered = 0;
    var failed = false;
    for (var k = 0; k < CrashValues.Keys; k++)
        db.SetDBCtr(DBCtrlType.Type_Updata, CrashValues.Key(k), CrashValues.Value(k, round), d => { answered++; failed |= !d.bSucces; }, null, false);
    Pump(() => answered == CrashValues.Keys);
    if (failed) return 3;
    Console.WriteLine(round);
}

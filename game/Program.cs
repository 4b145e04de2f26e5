// Local build stand-in until the window backend lands (never committed).
static class ProgramStandIn { static void Main() { } }

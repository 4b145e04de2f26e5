/* The bare window of the start-up benchmark as a C program: the same loop as the C# one (the game window's
   flags and size, cleared frames), against the libraylib.so shipped beside the game. Only the few functions
   it calls are declared, by hand. Prints one line on stderr once its first frame is up, and its resident
   memory once the window is closed. */
#include <stdio.h>
#include <stdlib.h>

typedef struct { unsigned char r, g, b, a; } Color;

void SetTraceLogLevel(int logLevel);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
int IsWindowReady(void); /* C bool: returned in a register, read as an int's low byte */
void BeginDrawing(void);
void ClearBackground(Color color);
void EndDrawing(void);
void CloseWindow(void);

enum { LOG_WARNING = 4, FLAG_VSYNC_HINT = 0x40, FLAG_WINDOW_RESIZABLE = 0x04 };

static long resident_kb(void)
{
    FILE *f = fopen("/proc/self/statm", "r");
    long pages = 0, rss = 0;
    if (!f) return -1;
    if (fscanf(f, "%ld %ld", &pages, &rss) != 2) rss = -1;
    fclose(f);
    return rss < 0 ? -1 : rss * 4;
}

int main(int argc, char **argv)
{
    int frames = argc > 1 ? atoi(argv[1]) : 30;
    if (frames < 1) frames = 1;
    SetTraceLogLevel(LOG_WARNING);
    SetConfigFlags(FLAG_WINDOW_RESIZABLE | FLAG_VSYNC_HINT);
    InitWindow(540, 960, "bare");
    if (!(IsWindowReady() & 0xff)) return 1;
    Color green = { 89, 158, 107, 255 };
    for (int i = 0; i < frames; i++)
    {
        BeginDrawing();
        ClearBackground(green);
        EndDrawing();
        if (i == 0) { fprintf(stderr, "bare: first frame presented\n"); fflush(stderr); }
    }
    CloseWindow();
    /* After closing, as the C# bare window reports it. */
    fprintf(stderr, "bare: resident %ld MB\n", resident_kb() / 1024);
    fflush(stderr);
    return 0;
}

/*
 * Kill shim for the store's crash tests, loaded with LD_PRELOAD into a probe process.
 * It counts the I/O calls (write, pwrite, pwrite64, fsync, fdatasync, ftruncate) made on
 * files whose path contains "/prefs.db" (the store, its -wal and -shm) while armed, and at call
 * number RACER_KILL_AT raises SIGKILL: before the call, or with RACER_KILL_HALF=1 after writing
 * half of its bytes. The probe arms and disarms it by writing the files ".shim-arm" and
 * ".shim-disarm"; on disarm the count goes to the file RACER_COUNT_FILE.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/types.h>
#include <unistd.h>

static long kill_at = -1;
static int half = 0;
static int armed = 0;
static long count = 0;
static const char *count_file = NULL;

static ssize_t (*real_write)(int, const void *, size_t);
static ssize_t (*real_pwrite)(int, const void *, size_t, off_t);
static ssize_t (*real_pwrite64)(int, const void *, size_t, off64_t);
static int (*real_fsync)(int);
static int (*real_fdatasync)(int);
static int (*real_ftruncate)(int, off_t);

__attribute__((constructor)) static void init(void)
{
    const char *k = getenv("RACER_KILL_AT");
    if (k) kill_at = atol(k);
    const char *h = getenv("RACER_KILL_HALF");
    half = h && h[0] == '1';
    count_file = getenv("RACER_COUNT_FILE");
    real_write = dlsym(RTLD_NEXT, "write");
    real_pwrite = dlsym(RTLD_NEXT, "pwrite");
    real_pwrite64 = dlsym(RTLD_NEXT, "pwrite64");
    real_fsync = dlsym(RTLD_NEXT, "fsync");
    real_fdatasync = dlsym(RTLD_NEXT, "fdatasync");
    real_ftruncate = dlsym(RTLD_NEXT, "ftruncate");
}

/* 0: another file, 1: the store, 2: the arm marker, 3: the disarm marker. */
static int kind(int fd)
{
    char link[64], path[4096];
    snprintf(link, sizeof link, "/proc/self/fd/%d", fd);
    ssize_t n = readlink(link, path, sizeof path - 1);
    if (n <= 0) return 0;
    path[n] = 0;
    if (strstr(path, "/prefs.db")) return 1;
    size_t len = (size_t)n;
    if (len >= 10 && strcmp(path + len - 10, "/.shim-arm") == 0) return 2;
    if (len >= 13 && strcmp(path + len - 13, "/.shim-disarm") == 0) return 3;
    return 0;
}

static void save_count(void)
{
    if (!count_file) return;
    int fd = open(count_file, O_WRONLY | O_CREAT | O_TRUNC, 0644);
    if (fd < 0) return;
    char text[32];
    int n = snprintf(text, sizeof text, "%ld\n", count);
    real_write(fd, text, (size_t)n);
    close(fd);
}

/* Answers how many bytes to write before dying (0: die before the call), or -1 to go on. */
static long point(int fd, size_t bytes)
{
    int k = kind(fd);
    if (k == 2) { armed = 1; count = 0; return -1; }
    if (k == 3) { if (armed) save_count(); armed = 0; return -1; }
    if (k != 1 || !armed) return -1;
    count++;
    if (count != kill_at) return -1;
    return half && bytes > 1 ? (long)(bytes / 2) : 0;
}

static void die(void)
{
    raise(SIGKILL);
    _exit(137);
}

ssize_t write(int fd, const void *buf, size_t n)
{
    long cut = point(fd, n);
    if (cut == 0) die();
    if (cut > 0) { real_write(fd, buf, (size_t)cut); die(); }
    return real_write(fd, buf, n);
}

ssize_t pwrite(int fd, const void *buf, size_t n, off_t at)
{
    long cut = point(fd, n);
    if (cut == 0) die();
    if (cut > 0) { real_pwrite(fd, buf, (size_t)cut, at); die(); }
    return real_pwrite(fd, buf, n, at);
}

ssize_t pwrite64(int fd, const void *buf, size_t n, off64_t at)
{
    long cut = point(fd, n);
    if (cut == 0) die();
    if (cut > 0) { real_pwrite64(fd, buf, (size_t)cut, at); die(); }
    return real_pwrite64(fd, buf, n, at);
}

int fsync(int fd)
{
    if (point(fd, 0) >= 0) die();
    return real_fsync(fd);
}

int fdatasync(int fd)
{
    if (point(fd, 0) >= 0) die();
    return real_fdatasync(fd);
}

int ftruncate(int fd, off_t size)
{
    if (point(fd, 0) >= 0) die();
    return real_ftruncate(fd, size);
}

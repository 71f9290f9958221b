/* The core log: one text file in the folder the client names, written synchronously under a lock from
   any thread. Records whose source is in the printer's mask are handed back to the client.
   After coreLogClose the folder is remembered and the next record reopens the file, so managers that
   still log while the client shuts down or reboots lose nothing. */
#include <pthread.h>
#include <stdio.h>
#include <string.h>
#include <sys/time.h>
#include <time.h>
#include "vxnative.h"

#define LOG_FILE_NAME "vxclient.log"

typedef int (*vxn_log_printer)(int source, int level, const char *text, int len);

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static FILE *s_file;
static char s_dir[4096];
static int s_has_dir;
static vxn_log_printer s_printer;
static uint32_t s_mask;
static uint32_t s_level = VXN_LOG_DEBUG;

static const char *const k_level_names[] = {"DEBUG", "INFO", "WARNING", "ERROR", "FATAL"};
static const char *const k_source_names[] = {"core", "script", "client", "config"};

static void open_locked(void)
{
    if (s_file != NULL || !s_has_dir)
        return;
    char path[4096 + sizeof(LOG_FILE_NAME) + 1];
    size_t n = strlen(s_dir);
    int slash = n > 0 && s_dir[n - 1] != '/';
    snprintf(path, sizeof(path), "%s%s%s", s_dir, slash ? "/" : "", LOG_FILE_NAME);
    s_file = fopen(path, "a");
}

/* Opens the log file in `dir`. Writing is synchronous whatever `async` says: records are few. */
VXN_API void coreLogOpen(const char *dir, int async)
{
    (void)async;
    pthread_mutex_lock(&s_lock);
    if (s_file != NULL) {
        fclose(s_file);
        s_file = NULL;
    }
    s_has_dir = dir != NULL;
    snprintf(s_dir, sizeof(s_dir), "%s", dir ? dir : "");
    open_locked();
    pthread_mutex_unlock(&s_lock);
}

VXN_API void coreLogClose(void)
{
    pthread_mutex_lock(&s_lock);
    if (s_file != NULL) {
        fclose(s_file);
        s_file = NULL;
    }
    pthread_mutex_unlock(&s_lock);
}

VXN_API void coreLogRegCallback(vxn_log_printer printer, uint32_t mask)
{
    pthread_mutex_lock(&s_lock);
    s_printer = printer;
    s_mask = mask;
    pthread_mutex_unlock(&s_lock);
}

VXN_API void coreLogSetLevel(uint32_t level)
{
    pthread_mutex_lock(&s_lock);
    s_level = level;
    pthread_mutex_unlock(&s_lock);
}

void vxn_log(int source, int level, const char *text, int len)
{
    if (text == NULL)
        text = "";
    if (len < 0)
        len = (int)strlen(text);
    if (level < 0)
        level = 0;
    if (level > VXN_LOG_FATAL)
        level = VXN_LOG_FATAL;
    vxn_log_printer printer = NULL;

    pthread_mutex_lock(&s_lock);
    if ((uint32_t)level < s_level) {
        pthread_mutex_unlock(&s_lock);
        return;
    }
    open_locked();
    if (s_file != NULL) {
        struct timeval tv;
        gettimeofday(&tv, NULL);
        struct tm tm;
        localtime_r(&tv.tv_sec, &tm);
        fprintf(s_file, "%04d-%02d-%02d %02d:%02d:%02d.%03d [%s] [%s] %.*s\n", tm.tm_year + 1900, tm.tm_mon + 1,
                tm.tm_mday, tm.tm_hour, tm.tm_min, tm.tm_sec, (int)(tv.tv_usec / 1000), k_level_names[level],
                k_source_names[source & 3], len, text);
        fflush(s_file);
    }
    if (s_printer != NULL && (s_mask & (1u << source)) != 0)
        printer = s_printer;
    pthread_mutex_unlock(&s_lock);

    if (printer != NULL)
        printer(source, level, text, len);
}

/* Writes one record of the client (which the client already handed to its own sinks). */
VXN_API void coreEngineLog(int level, const char *text)
{
    vxn_log(VXN_SRC_CLIENT, level, text, -1);
}

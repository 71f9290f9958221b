/* Named settings of the client core ("LogicFPS" and the like): a small table of typed values. */
#include <stdlib.h>
#include <string.h>
#include "vxnative.h"

typedef struct {
    char *key;
    int64_t l;
    double d;
    char *s;
} config_entry;

/* Grows as keys come: every setting asked for is kept, however many there are. */
static config_entry *s_config;
static int s_count, s_capacity;

static config_entry *find(const char *key, int create)
{
    if (key == NULL)
        return NULL;
    for (int i = 0; i < s_count; i++)
        if (strcmp(s_config[i].key, key) == 0)
            return &s_config[i];
    if (!create)
        return NULL;
    if (s_count == s_capacity) {
        int capacity = s_capacity ? s_capacity * 2 : 64;
        config_entry *grown = realloc(s_config, (size_t)capacity * sizeof(config_entry));
        if (grown == NULL)
            return NULL;
        s_config = grown;
        s_capacity = capacity;
    }
    char *copy = strdup(key);
    if (copy == NULL)
        return NULL;
    config_entry *e = &s_config[s_count++];
    memset(e, 0, sizeof(*e));
    e->key = copy;
    return e;
}

VXN_API int64_t coreSetConfigLong(const char *key, int64_t value)
{
    config_entry *e = find(key, 1);
    if (e != NULL)
        e->l = value;
    return value;
}

VXN_API double coreSetConfigDouble(const char *key, double value)
{
    config_entry *e = find(key, 1);
    if (e != NULL)
        e->d = value;
    return value;
}

/* Returns the stored copy, owned by the library until the key is set again or the library is freed. */
VXN_API const char *coreSetConfigString(const char *key, const char *value)
{
    config_entry *e = find(key, 1);
    if (e == NULL)
        return "";
    free(e->s);
    e->s = strdup(value ? value : "");
    return e->s ? e->s : "";
}

VXN_API int64_t coreGetConfigLong(const char *key)
{
    config_entry *e = find(key, 0);
    return e ? e->l : 0;
}

VXN_API double coreGetConfigDouble(const char *key)
{
    config_entry *e = find(key, 0);
    return e ? e->d : 0.0;
}

VXN_API const char *coreGetConfigString(const char *key)
{
    config_entry *e = find(key, 0);
    return e && e->s ? e->s : "";
}

void vxn_config_clear(void)
{
    for (int i = 0; i < s_count; i++) {
        free(s_config[i].key);
        free(s_config[i].s);
    }
    s_count = 0;
}
